/*
 * Exercises how the simulated device asks for a permission and remembers the answer. Each call of
 * Launch opens a new ServiceFixture on the same folder, asks once and answers the prompt if there
 * is one, so successive calls act as successive launches that share only what is on disk. The
 * theory runs Launch through rows of answers and compares both whether it asked and what it
 * returned. xUnit makes a new instance of the class for each case, so each starts with an empty
 * folder, which Dispose removes.
 */
using Mirrorspear.Engine;

namespace Mirrorspear.Services.Tests;

/// <summary>The system's permission dialog: its sentence, its back key and how often it asks, launch after launch.</summary>
public sealed class PermissionPromptTests : IDisposable
{
    private const string Notifications = "android.permission.POST_NOTIFICATIONS";
    private readonly string folder = Directory.CreateTempSubdirectory("mirrorspear-permission-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>One launch: asks once and answers the prompt, if one shows, with <paramref name="answer"/> ("back" for the back key).</summary>
    private (bool Asked, PermissionResult Result) Launch(string? answer)
    {
        using var f = new ServiceFixture(dataFolder: folder);
        PermissionResult? result = null;
        f.Services.Device.RequestUserPermission(Notifications, (_, r) => result = r);
        // The prompt is looked for after one frame; finding none means the request is being
        // answered from what was remembered.
        f.Host.Step();
        var prompt = f.Services.Overlay.FindPrompt("permission");
        if (prompt is not null)
        {
            Assert.Equal("Allow Mirrorspear to send you notifications?", prompt.Title);
            if (answer == "back")
            {
                f.Host.KeyDown(KeyCode.Escape);
                f.Host.Step();
                f.Host.KeyUp(KeyCode.Escape);
            }
            else prompt.Press(answer!);
        }
        // Waits on both paths, since a request without a prompt is answered through the callback
        // too. It also runs the frames in which the released back key is seen.
        f.Until(() => result is not null, 2, "the permission was not answered");
        return (prompt is not null, result!.Value);
    }

    /// <summary>
    /// Each row gives, launch by launch, the answer, whether a prompt is expected and the result.
    /// "-" fills the place of an answer where no prompt should show. The second refusal is the one
    /// that turns Denied into DeniedDontAskAgain.
    /// </summary>
    public static TheoryData<string[], bool[], PermissionResult[]> Launches => new()
    {
        // Allowed: never asked again.
        { ["Allow", "-", "-"], [true, false, false], [PermissionResult.Granted, PermissionResult.Granted, PermissionResult.Granted] },
        // Denied twice: asked once more, then never.
        { ["Don't allow", "Don't allow", "-"], [true, true, false], [PermissionResult.Denied, PermissionResult.DeniedDontAskAgain, PermissionResult.DeniedDontAskAgain] },
        // Back is a denial, as the platform's back is.
        { ["back", "back", "-"], [true, true, false], [PermissionResult.Denied, PermissionResult.DeniedDontAskAgain, PermissionResult.DeniedDontAskAgain] },
        // Allowed at the second asking.
        { ["Don't allow", "Allow", "-"], [true, true, false], [PermissionResult.Denied, PermissionResult.Granted, PermissionResult.Granted] },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void A_denied_permission_is_asked_once_more_and_then_never(string[] answers, bool[] asked, PermissionResult[] results)
    {
        for (int i = 0; i < answers.Length; i++)
        {
            var (wasAsked, result) = Launch(answers[i]);
            // Checked launch by launch, because each result depends on the answers stored before
            // it; the message counts launches from 1.
            Assert.True(asked[i] == wasAsked, $"launch {i + 1}: asked {wasAsked}");
            Assert.Equal(results[i], result);
        }
    }

    [Fact]
    public void An_ios_device_shows_no_dialog_for_an_android_permission()
    {
        using var f = new ServiceFixture(s => s.Device.Platform = DevicePlatform.Ios, dataFolder: folder);
        PermissionResult? result = null;
        f.Services.Device.RequestUserPermission(Notifications, (_, r) => result = r);
        f.Until(() => result is not null, 2, "the permission was not answered");
        Assert.Null(f.Services.Overlay.FindPrompt("permission"));
        // The callback must still come, with the final refusal, so that a caller waiting for it
        // does not hang.
        Assert.Equal(PermissionResult.DeniedDontAskAgain, result);
        Assert.False(f.Services.Device.HasUserAuthorizedPermission(Notifications));
    }
}
