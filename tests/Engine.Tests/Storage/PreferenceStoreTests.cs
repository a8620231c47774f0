/*
 * Checks the preference store through the static Preferences calls, looking at the values in
 * memory, the file on disk and the captured log. Most tests plant or save a file, start an engine
 * on the folder, then start another after the first is disposed, so that values can only come back
 * from disk. A new host becomes the engine Preferences talks to, the first Preferences call reads
 * the file, and disposing the host saves pending changes. Hooks on the store (beforeRead,
 * beforeReplace, flushFolder) let a test fail or watch one step, and must be set before that step
 * runs.
 */
namespace Mirrorspear.Engine.Tests.Storage;

/// <summary>Each test gets a fresh data folder; engines made in it share the preference file.</summary>
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ms-prefs-" + Guid.NewGuid().ToString("N"));

    private string PrefsFile => Path.Combine(folder, PreferenceStore.FileName);

    private HeadlessHost Engine() => new(dataPath: folder);

    /// <summary>
    /// Runs after each test case, when the hosts in its using scopes are already disposed, so no
    /// shutdown save can bring the folder back.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// Damaged files that were set aside under a suffixed name. A folder that was not created yet
    /// counts as having none.
    /// </summary>
    private string[] Damaged() => Directory.Exists(folder) ? Directory.GetFiles(folder, PreferenceStore.FileName + ".damaged-*") : [];

    /// <summary>
    /// Hard cases for a JSON file in UTF-8: an empty key, quotes and control characters,
    /// right-to-left text, a lone surrogate that UTF-8 cannot encode, and a very long key.
    /// </summary>
    public static TheoryData<string> Keys => new()
    {
        "coins",
        "",
        "UnlockGunAtIndex12",
        "名前 ключ مفتاح",
        "emoji 🗡️🪞",
        "quote \" back\\slash \n newline \t tab \0 nul",
        "lone \uD800 surrogate",
        new string('k', 5000),
    };

    /// <summary>
    /// The key is stored only with a suffix, one per type, so the bare key must stay unknown; with
    /// the empty key the stored names are just "i", "f" and so on. The string value contains the
    /// key too, which puts the same hard characters through the value path.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void Every_type_survives_a_new_engine_under_any_key(string key)
    {
        using (var host = Engine())
        {
            Preferences.SetInt(key + "i", -123456789);
            Preferences.SetFloat(key + "f", 0.7f);
            Preferences.SetString(key + "s", key + " value ✓");
            // JSON has no number for NaN or infinity, so these two need another form in the file
            // and must still come back as floats.
            Preferences.SetFloat(key + "nan", float.NaN);
            Preferences.SetFloat(key + "inf", float.NegativeInfinity);
            Preferences.Save();
        }
        using (var host = Engine())
        {
            Assert.Equal(-123456789, Preferences.GetInt(key + "i"));
            Assert.Equal(0.7f, Preferences.GetFloat(key + "f"));
            Assert.Equal(key + " value ✓", Preferences.GetString(key + "s"));
            Assert.True(float.IsNaN(Preferences.GetFloat(key + "nan")));
            Assert.Equal(float.NegativeInfinity, Preferences.GetFloat(key + "inf"));
            Assert.True(Preferences.HasKey(key + "i"));
            Assert.False(Preferences.HasKey(key));
            // An empty log shows that the reload took the file as sound, with nothing dropped or
            // set aside.
            Assert.Empty(host.LogCapture.Entries);
        }
    }

    [Fact]
    public void Values_keep_their_type_and_a_read_of_another_type_gives_the_default()
    {
        using var host = Engine();
        Preferences.SetInt("n", 3);
        Preferences.SetFloat("f", 2.5f);
        Preferences.SetString("s", "7");
        // Nothing is converted between types: the int 3 is not read as 3f, nor the string "7" as
        // the int 7. The caller's default comes back instead.
        Assert.Equal((9f, "x"), (Preferences.GetFloat("n", 9f), Preferences.GetString("n", "x")));
        Assert.Equal((9, "x"), (Preferences.GetInt("f", 9), Preferences.GetString("f", "x")));
        Assert.Equal((9, 9f), (Preferences.GetInt("s", 9), Preferences.GetFloat("s", 9f)));
        Assert.Equal((0, 0f, ""), (Preferences.GetInt("none"), Preferences.GetFloat("none"), Preferences.GetString("none")));

        Preferences.SetFloat("n", 1.5f); // a write of another type replaces the value and its type
        Assert.Equal((1.5f, -1), (Preferences.GetFloat("n"), Preferences.GetInt("n", -1)));
        // Null is stored as an empty string. The key then exists, so the read gives "" and not the
        // caller's default.
        Preferences.SetString("s", null);
        Assert.Equal("", Preferences.GetString("s", "default"));
        Assert.Equal((int.MaxValue, int.MinValue), RoundTripExtremes());

        static (int, int) RoundTripExtremes()
        {
            Preferences.SetInt("max", int.MaxValue);
            Preferences.SetInt("min", int.MinValue);
            return (Preferences.GetInt("max"), Preferences.GetInt("min"));
        }
    }

    /// <summary>
    /// The lambdas run inside the test and not when the data is built, so they reach the engine
    /// that the test has just started.
    /// </summary>
    public static TheoryData<string, Action> NullKeyCalls => new()
    {
        { "GetInt", () => Preferences.GetInt(null!) },
        { "SetInt", () => Preferences.SetInt(null!, 1) },
        { "GetFloat", () => Preferences.GetFloat(null!) },
        { "SetFloat", () => Preferences.SetFloat(null!, 1f) },
        { "GetString", () => Preferences.GetString(null!) },
        { "SetString", () => Preferences.SetString(null!, "") },
        { "HasKey", () => Preferences.HasKey(null!) },
        { "DeleteKey", () => Preferences.DeleteKey(null!) },
    };

    [Theory]
    [MemberData(nameof(NullKeyCalls))]
    public void A_null_key_is_refused(string call, Action act)
    {
        using var host = Engine();
        Assert.Throws<ArgumentNullException>(act);
        // A refused write must not mark the store as changed either, or the shutdown would save
        // for nothing.
        Assert.False(host.Runtime.Preferences.hasUnsavedChanges, call);
    }

    [Fact]
    public void Deleting_keys_reaches_the_file_on_the_next_save()
    {
        using (Engine())
        {
            Preferences.SetInt("a", 1);
            Preferences.SetInt("b", 2);
            Preferences.SetInt("c", 3);
            Preferences.Save();
            // The file still holds "a" at this point; only the second save takes it out. Deleting
            // a key that does not exist is allowed and does nothing.
            Preferences.DeleteKey("a");
            Preferences.DeleteKey("missing");
            Assert.False(Preferences.HasKey("a"));
            Preferences.Save();
        }
        using (Engine())
        {
            Assert.Equal((0, 2), (Preferences.GetInt("a"), Preferences.GetInt("b")));
            // No Save follows on purpose, so the third engine can see the deletion only if
            // disposing this one wrote it.
            Preferences.DeleteAll();
            Assert.False(Preferences.HasKey("b"));
        }
        using (Engine())
            Assert.False(Preferences.HasKey("b")); // the shutdown saved the change
    }

    [Fact]
    public void Nothing_is_written_before_a_save_a_quit_or_shutdown()
    {
        using (var host = Engine())
        {
            Preferences.SetInt("coins", 5);
            // Ten frames pass with a change pending, which would reveal a store that saves by
            // itself while the game runs.
            host.Step(10);
            Assert.False(File.Exists(PrefsFile));
            // Quit saves at once, before the host is disposed. The value set after it is a new
            // change, which the shutdown has to write in turn.
            Application.Quit();
            Assert.True(File.Exists(PrefsFile));
            Preferences.SetInt("coins", 6); // written by the shutdown
        }
        using (Engine())
            Assert.Equal(6, Preferences.GetInt("coins"));

        // An engine that only reads leaves the file alone.
        var stamp = File.GetLastWriteTimeUtc(PrefsFile);
        // Moving the time back an hour makes a rewrite visible: it would stamp the file with the
        // current time, however fast the test runs.
        File.SetLastWriteTimeUtc(PrefsFile, stamp.AddHours(-1));
        using (Engine())
            Preferences.GetInt("coins");
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(PrefsFile));
    }

    /// <summary>
    /// Writes one key from each of the last callbacks an object gets. The OnDestroy value is kept
    /// only if the final save comes after the objects are destroyed.
    /// </summary>
    private sealed class SavesOnQuit : Behaviour
    {
        protected override void OnApplicationQuit() => Preferences.SetInt("quit hook", 1);
        protected override void OnDestroy() => Preferences.SetInt("destroy hook", 1);
    }

    [Fact]
    public void Writes_from_quit_and_destroy_hooks_are_kept()
    {
        using (var host = Engine())
        {
            new SceneObject("x").AddComponent<SavesOnQuit>();
            Application.Quit();
        }
        using (Engine())
            Assert.Equal((1, 1), (Preferences.GetInt("quit hook"), Preferences.GetInt("destroy hook")));
    }

    /// <summary>
    /// Leaves a sound file with "coins" and "name" behind and closes its engine before returning.
    /// The assert makes a failed setup show here and not in the test that relies on it.
    /// </summary>
    private void SaveGood(int coins)
    {
        using var host = Engine();
        Preferences.SetInt("coins", coins);
        Preferences.SetString("name", "kept");
        Assert.True(host.Runtime.Preferences.Save());
    }

    /// <summary>
    /// Each content spoils the file as a whole, not one entry. The first lacks its closing "]}";
    /// the escaped surrogates are well-formed JSON that yields no valid text, so a syntax check
    /// alone would let them through. A higher format number does not excuse entries that are not a
    /// list.
    /// </summary>
    public static TheoryData<string, string> DamagedFiles => new()
    {
        { "not JSON", "{\"format\":1,\"entries\":[{\"key\":\"coins\",\"int\":5}" },
        { "empty", "" },
        { "top level array", "[]" },
        { "no format", "{\"entries\":[]}" },
        { "earlier format", "{\"format\":0,\"entries\":[]}" },
        { "lone surrogate escaped in a key", "{\"format\":1,\"entries\":[{\"key\":\"a\\ud800b\",\"int\":1}]}" },
        { "lone surrogate escaped in a value", "{\"format\":1,\"entries\":[{\"key\":\"name\",\"string\":\"\\udc00\"}]}" },
        { "entries not a list", "{\"format\":2,\"entries\":{}}" },
        { "binary", "\u0001\u0002\u00ff garbage" },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_set_aside_with_one_warning_and_play_starts_from_defaults(string what, string content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(PrefsFile, content);
        using (var host = Engine())
        {
            Assert.Equal(7, Preferences.GetInt("coins", 7));
            // The same read again: the file is loaded and reported on the first one, so a second
            // warning would mean that it was examined twice.
            Assert.Equal(7, Preferences.GetInt("coins", 7));
            var warnings = host.LogCapture.Entries.Where(e => e.Level >= LogLevel.Warning).ToList();
            var line = Assert.Single(warnings);
            Assert.Contains(PrefsFile, line.Message);
            Assert.Contains("damaged", line.Message);
            var aside = Assert.Single(Damaged());
            // The set-aside file must hold the planted content unchanged, and the store's own name
            // must be free again: the file was moved, not copied.
            Assert.Equal(content, File.ReadAllText(aside));
            Assert.False(File.Exists(PrefsFile), what);

            Preferences.SetInt("coins", 1);
            Preferences.Save();
        }
        using (var host = Engine())
        {
            Assert.Equal(1, Preferences.GetInt("coins"));
            // The new save is read without complaint, and the count stays at one because the sound
            // file is not set aside as well.
            Assert.Single(Damaged());
            Assert.Empty(host.LogCapture.Entries);
        }
    }

    // one damaged entry among good ones, the name the warning gives it, and a word of the reason
    public static TheoryData<string, string, string> DamagedEntries => new()
    {
        { """{"key":"coins","int":1.5}""", "entry 'coins'", "whole number" },
        { """{"key":"coins","int":99999999999}""", "entry 'coins'", "32-bit" },
        { """{"key":"coins","int":"lots"}""", "entry 'coins'", "not a number" },
        { """{"key":"coins","int":3000000000}""", "entry 'coins'", "32-bit" },
        { """{"key":"coins","float":1e300}""", "entry 'coins'", "float" },
        { """{"key":"coins"}""", "entry 'coins'", "no value" },
        { """{"key":"coins","int":1,"string":"1"}""", "entry 'coins'", "two values" },
        { """{"key":"currentlevel","int":99}""", "entry 'currentlevel'", "twice" }, // the first one stays
        { """{"key16":"!!","int":1}""", "entry 3", "not text" },
        { """{"int":4}""", "entry 3", "no key" },
        { "7", "entry 3", "not an object" },
    };

    /// <summary>
    /// The bad entry sits between good ones, so entries on both sides of it have to survive. Its
    /// index is 3 counted from zero, which is why entries without a readable key are named "entry
    /// 3". In the "twice" case the later value 99 is dropped and the earlier 12 stays.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void A_damaged_entry_is_dropped_alone_with_one_warning_and_the_original_is_kept_beside(string entry, string name, string reason)
    {
        Directory.CreateDirectory(folder);
        string content = "{\"format\":1,\"entries\":[{\"key\":\"currentlevel\",\"int\":12},{\"key\":\"Selectedgunindex\",\"int\":3},"
            + "{\"key\":\"name\",\"string\":\"kept\"}," + entry + ",{\"key\":\"volume\",\"float\":0.25}]}";
        File.WriteAllText(PrefsFile, content);
        using (var host = Engine())
        {
            Assert.Equal((12, 3, "kept", 0.25f), (Preferences.GetInt("currentlevel"), Preferences.GetInt("Selectedgunindex"), Preferences.GetString("name"), Preferences.GetFloat("volume")));
            // "coins" is either the dropped entry or not in the file at all, so the default is
            // right in each case.
            Assert.Equal(7, Preferences.GetInt("coins", 7));
            var line = Assert.Single(host.LogCapture.Entries).Message;
            Assert.Contains(PrefsFile, line);
            Assert.Contains(name + " dropped", line);
            Assert.Contains(reason, line);
            // The file stays in use here, so the original is kept as a copy under ".original-" and
            // not moved away under ".damaged-".
            Assert.Equal(content, File.ReadAllText(Assert.Single(Directory.GetFiles(folder, PreferenceStore.FileName + ".original-*"))));
            Assert.Equal(content, File.ReadAllText(PrefsFile)); // nothing written until the game saves
            Assert.True(Preferences.HasKey("currentlevel"));
            host.Runtime.Preferences.Save();
        }
        using (var host = Engine())
        {
            Assert.Equal((12, 3, "kept"), (Preferences.GetInt("currentlevel"), Preferences.GetInt("Selectedgunindex"), Preferences.GetString("name")));
            // The save wrote only the surviving entries, so the next load finds nothing left to
            // warn about.
            Assert.Empty(host.LogCapture.Entries);
            Assert.Empty(Damaged());
        }
    }

    [Theory]
    [InlineData("C0AF")] // an overlong slash
    [InlineData("FF")]
    [InlineData("EDA080")] // a surrogate encoded directly
    [InlineData("E282")] // cut short
    public void A_byte_that_is_not_UTF8_makes_the_file_damaged_like_any_other(string badHex)
    {
        Directory.CreateDirectory(folder);
        // Built from bytes because a C# string cannot carry invalid UTF-8. The bad bytes land
        // inside the value of "name", after a complete "coins" entry that a reader might already
        // have taken in.
        var head = System.Text.Encoding.UTF8.GetBytes("{\"format\":1,\"entries\":[{\"key\":\"coins\",\"int\":5},{\"key\":\"name\",\"string\":\"");
        var tail = System.Text.Encoding.UTF8.GetBytes("\"}]}");
        byte[] content = [.. head, .. Convert.FromHexString(badHex), .. tail];
        File.WriteAllBytes(PrefsFile, content);
        using (var host = Engine())
        {
            Assert.Equal(7, Preferences.GetInt("coins", 7)); // nothing escapes, and nothing half-read is kept
            Assert.Equal("", Preferences.GetString("name"));
            Assert.Single(host.LogCapture.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("damaged"));
            // Compared as bytes, since reading as text would replace the invalid ones and hide a
            // difference.
            Assert.Equal(content, File.ReadAllBytes(Assert.Single(Damaged())));
            Preferences.SetInt("coins", 1);
            Assert.True(host.Runtime.Preferences.Save());
        }
        using (Engine()) Assert.Equal(1, Preferences.GetInt("coins"));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_refused_with_one_line_and_kept_aside()
    {
        Directory.CreateDirectory(folder);
        using (var fs = File.Create(PrefsFile))
        {
            // A sound object comes first, so a result of 5 below would show that the file was
            // parsed despite its size. The limit itself is exceeded by a single byte.
            fs.Write("{\"format\":1,\"entries\":[{\"key\":\"coins\",\"int\":5}]}"u8);
            fs.SetLength(PreferenceStore.MaxFileBytes + 1); // zeros after the object: never parsed
        }
        using var host = Engine();
        Assert.Equal(0, Preferences.GetInt("coins"));
        var line = Assert.Single(host.LogCapture.Entries);
        Assert.Contains("MB", line.Message);
        Assert.Equal(PreferenceStore.MaxFileBytes + 1, new FileInfo(Assert.Single(Damaged())).Length);
    }

    [Fact]
    public void A_file_that_may_not_be_read_is_reported_left_in_place_and_never_saved_over()
    {
        SaveGood(100);
        string before = File.ReadAllText(PrefsFile);
        using (var host = Engine())
        {
            // Set after the engine starts but before the first Preferences call, which is the one
            // that reads the file.
            host.Runtime.Preferences.beforeRead = path => throw new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
            Assert.Equal(0, Preferences.GetInt("coins"));
            var line = Assert.Single(host.LogCapture.Entries);
            Assert.Contains("permission", line.Message);
            Assert.DoesNotContain("damaged", line.Message);
            Preferences.SetInt("coins", 1);
            // What the file holds is unknown after a failed read, so saving is refused and not
            // risked. The new value still works in memory.
            Assert.False(host.Runtime.Preferences.Save());
            Assert.Equal(1, Preferences.GetInt("coins"));
            // With the hook gone the file could be read again at shutdown, yet the pending 1 must
            // still not replace the saved 100.
            host.Runtime.Preferences.beforeRead = null;
        }
        Assert.Empty(Damaged());
        Assert.Equal(before, File.ReadAllText(PrefsFile));
    }

    // file, then a fragment of raw JSON that the next save must write back unchanged
    public static TheoryData<string, string, string> NewerFiles => new()
    {
        { "a member beside the value", """{"format":1,"entries":[{"key":"coins","int":5,"syncedAt":[1,2]}]}""", "[1,2]" },
        { "a value type added later", """{"format":1,"entries":[{"key":"coins","int":5},{"key":"big","int64":9007199254740993}]}""", "9007199254740993" },
        { "a member at the top", """{"format":1,"profile":{"id":"p-1"},"entries":[{"key":"coins","int":5}]}""", """{"id":"p-1"}""" },
        { "a higher format", """{"format":3,"entries":[{"key":"coins","int":5},{"id":17,"blob":"AAEC"}]}""", """{"id":17,"blob":"AAEC"}""" },
    };

    /// <summary>
    /// Unknown content is no damage: it causes no warning and no set-aside file, and has to come
    /// through a load and a save intact.
    /// </summary>
    [Theory]
    [MemberData(nameof(NewerFiles))]
    public void A_file_from_a_newer_build_keeps_its_keys_and_what_this_build_does_not_know(string what, string content, string kept)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(PrefsFile, content);
        using (var host = Engine())
        {
            Assert.Equal(5, Preferences.GetInt("coins"));
            Assert.Empty(host.LogCapture.Entries);
            // A change is needed to make the save really rewrite the file; an untouched store
            // would prove nothing about what is kept.
            Preferences.SetInt("added", 1);
            Assert.True(host.Runtime.Preferences.Save(), what);
        }
        Assert.Empty(Damaged());
        string saved = File.ReadAllText(PrefsFile);
        // Compared as raw text. 9007199254740993 is 2^53 + 1, which a double cannot hold: a trip
        // through one would give ...992.
        Assert.Contains(kept, saved);
        using var doc = System.Text.Json.JsonDocument.Parse(saved);
        Assert.Equal(what == "a higher format" ? 3 : 1, doc.RootElement.GetProperty("format").GetInt32()); // the newer build reads its own format again
        using (var host = Engine())
        {
            Assert.Equal((5, 1), (Preferences.GetInt("coins"), Preferences.GetInt("added")));
            Assert.Empty(host.LogCapture.Entries);
        }
    }

    [Fact]
    public void A_value_of_an_unknown_type_counts_as_a_key_and_members_beside_a_changed_value_go_with_it()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(PrefsFile, """{"format":1,"entries":[{"key":"coins","int":5,"syncedAt":77},{"key":"big","int64":9}]}""");
        using (Engine())
        {
            // The key is known although its value cannot be read, so HasKey says yes while GetInt
            // falls back to the default.
            Assert.True(Preferences.HasKey("big"));
            Assert.Equal(-1, Preferences.GetInt("big", -1));
            Preferences.SetInt("coins", 6); // "syncedAt" described the old value
            // Deleting has to remove the preserved raw entry too, or the next save would bring it
            // back.
            Preferences.DeleteKey("big");
            Preferences.Save();
        }
        string saved = File.ReadAllText(PrefsFile);
        Assert.DoesNotContain("syncedAt", saved);
        Assert.DoesNotContain("int64", saved);
        using (Engine()) Assert.Equal(6, Preferences.GetInt("coins"));
    }

    [Fact]
    public void A_finished_save_flushes_its_folder()
    {
        Directory.CreateDirectory(folder);
        // A missing folder gives false and no exception.
        Assert.True(DirectoryFlush.Flush(folder));
        Assert.False(DirectoryFlush.Flush(Path.Combine(folder, "missing")));

        using var host = Engine();
        var flushed = new List<(string Folder, string? Saved)>();
        // Stands in for the store's flush, noting what is on disk at that moment, then does the
        // real one so the save gets a true result.
        host.Runtime.Preferences.flushFolder = f =>
        {
            // By the time the folder is flushed the new file has taken the store's name.
            flushed.Add((f, File.Exists(PrefsFile) ? File.ReadAllText(PrefsFile) : null));
            return DirectoryFlush.Flush(f);
        };
        Preferences.SetInt("coins", 3);
        Assert.True(host.Runtime.Preferences.Save());
        // One save flushes once, and the text recorded then already holds the new value: a flush
        // before the rename would have recorded null here.
        var (flushedFolder, saved) = Assert.Single(flushed);
        Assert.Equal(folder, flushedFolder);
        Assert.Contains("coins", saved);
    }

    [Fact]
    public void A_data_folder_is_held_by_one_owner_at_a_time()
    {
        // The folder does not exist yet, so the first owner must be able to take it all the same.
        Assert.True(DataFolderLock.TryAcquire(folder, out var first, out _));
        // Both attempts come from one process, so the lock has to hold within a process and not
        // only between two.
        Assert.False(DataFolderLock.TryAcquire(folder, out var second, out string? problem));
        Assert.Null(second);
        Assert.Contains("already running", problem);
        first!.Dispose();
        Assert.True(DataFolderLock.TryAcquire(folder, out var again, out _));
        again!.Dispose();
    }

    [Fact]
    public void A_second_damaged_file_never_replaces_the_first_one_set_aside()
    {
        Directory.CreateDirectory(folder);
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(PrefsFile, "broken " + i);
            using var host = Engine();
            // Any call will do to trigger the load. HasKey changes nothing, so the shutdown writes
            // no file over the next round's.
            Preferences.HasKey("x");
        }
        // Sorted by content because the order of a directory listing is not guaranteed. The rounds
        // follow each other quickly, so the set-aside names must differ even then.
        var contents = Damaged().Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["broken 0", "broken 1", "broken 2"], contents);
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_written_over()
    {
        // A folder so deep that the file fits the system's path limit but its set-aside name does not.
        string deep = folder;
        // Adds segments of up to 200 characters, short enough for a single folder name, and cuts
        // the last one so that the file's full path comes to 4080 characters.
        while (deep.Length + 1 + PreferenceStore.FileName.Length < 4080)
            deep = Path.Combine(deep, new string('d', Math.Min(200, 4080 - deep.Length - 2 - PreferenceStore.FileName.Length)));
        Directory.CreateDirectory(deep);
        string file = Path.Combine(deep, PreferenceStore.FileName);
        File.WriteAllText(file, "{\"format\":1,\"entries\":[{\"key\":\"coins\",\"int\":5}");
        using var host = new HeadlessHost(dataPath: deep);
        Assert.Equal(0, Preferences.GetInt("coins"));
        Assert.True(host.LogCapture.Contains("could not be moved aside", LogLevel.Warning));

        Preferences.SetInt("coins", 1);
        // The damaged file is still the only copy of the player's data, so the save must fail and
        // leave it as it is.
        Assert.False(host.Runtime.Preferences.Save());
        Assert.Equal("{\"format\":1,\"entries\":[{\"key\":\"coins\",\"int\":5}", File.ReadAllText(file));
        Assert.Equal(1, Preferences.GetInt("coins"));
    }

    [Fact]
    public void A_crash_between_writing_the_new_file_and_the_rename_keeps_the_previous_save()
    {
        SaveGood(100);
        string before = File.ReadAllText(PrefsFile);
        using (var host = Engine())
        {
            var store = host.Runtime.Preferences;
            Preferences.SetInt("coins", 200);
            string? tempSeen = null;
            // The hook gets the path of the temporary file once that is fully written and before
            // it takes the place of the real one.
            store.beforeReplace = temp =>
            {
                tempSeen = temp;
                throw new IOException("power cut"); // the process dies here
            };
            // The exception does not reach the caller: Save returns false and logs the reason.
            Assert.False(store.Save());
            Assert.True(host.LogCapture.Contains("power cut", LogLevel.Warning));
            Assert.NotNull(tempSeen);
            Assert.Equal(folder, Path.GetDirectoryName(tempSeen)); // same folder, so the rename is atomic
            // Both files exist at this point, the new values in the temporary one and the old save
            // untouched under the real name.
            Assert.True(File.Exists(tempSeen));
            Assert.Contains("200", File.ReadAllText(tempSeen));
            Assert.Equal(before, File.ReadAllText(PrefsFile));
            // The hook stays: the shutdown save dies at the same point, as the process would not get that far.
        }
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        using (var host = Engine())
        {
            Assert.Equal(100, Preferences.GetInt("coins"));
            Assert.Equal("kept", Preferences.GetString("name"));
            Assert.Empty(host.LogCapture.Entries);
            Preferences.SetInt("coins", 300);
            Assert.True(host.Runtime.Preferences.Save()); // the leftover is simply overwritten
        }
        using (Engine())
            Assert.Equal(300, Preferences.GetInt("coins"));
        // The later save reused the temporary name and its rename used the file up, so no leftover
        // remains.
        Assert.False(File.Exists(PrefsFile + ".tmp"));
    }

    [Fact]
    public void A_truncated_temporary_file_is_ignored()
    {
        SaveGood(100);
        string good = File.ReadAllText(PrefsFile);
        // Half of an altered copy, under the name a save uses for its temporary file. A load that
        // looked at it could warn, set a file aside or give another value, and the asserts below
        // rule out each of these.
        File.WriteAllText(PrefsFile + ".tmp", good.Replace("100", "999")[..(good.Length / 2)]);
        using var host = Engine();
        Assert.Equal(100, Preferences.GetInt("coins"));
        Assert.Empty(host.LogCapture.Entries);
        Assert.Empty(Damaged());
    }

    [Fact]
    public void A_save_that_cannot_write_is_logged_and_the_values_stay_in_memory()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "blocker"), "a file where the folder should be");
        // The data path names an existing file, so no folder can be made there and the write has
        // to fail.
        using var host = new HeadlessHost(dataPath: Path.Combine(folder, "blocker"));
        Preferences.SetInt("coins", 5);
        Preferences.Save();
        Assert.Equal(5, Preferences.GetInt("coins"));
        Assert.True(host.LogCapture.Contains("could not be saved", LogLevel.Warning));
        // The change stays pending, so a later save will try again and not take the values as
        // written.
        Assert.True(host.Runtime.Preferences.hasUnsavedChanges);
    }

    [Fact]
    public void Engines_side_by_side_keep_their_own_stores()
    {
        // This folder lies beside the test's own and not inside it, so Dispose would not remove
        // it; hence the finally.
        string other = folder + "-other";
        try
        {
            using var a = Engine();
            using var b = new HeadlessHost(dataPath: other);
            // The engine made last is the current one, so the first has to be chosen explicitly
            // before writing to it. Both are disposed on leaving the try, and their shutdown saves
            // are done before the folder is deleted.
            a.MakeCurrent();
            Preferences.SetInt("who", 1);
            b.MakeCurrent();
            Assert.False(Preferences.HasKey("who"));
            Assert.NotSame(a.Runtime.Preferences, b.Runtime.Preferences);
        }
        finally
        {
            if (Directory.Exists(other)) Directory.Delete(other, true);
        }
    }
}
