/*
 * Checks that SwitchProfile acts on services already running, without building them again. The
 * same interstitial, with handlers attached once, first fails with NoFill and then loads after the
 * return to the default profile. An unknown name must return false and leave the current profile
 * in place.
 */
namespace Mirrorspear.Services.Tests;

public class ProfileSwitchTests
{
    [Fact]
    public void Switching_the_profile_of_running_services_changes_the_next_answers_and_switching_back_restores_them()
    {
        using var f = new ServiceFixture();
        var inter = f.Services.Max.Interstitial;
        MaxErrorInfo? error = null;
        int loaded = 0;
        inter.OnAdLoadFailedEvent += (_, e) => error = e;
        inter.OnAdLoadedEvent += (_, _) => loaded++;

        Assert.True(f.Services.SwitchProfile(ServiceProfiles.NoFill));
        Assert.Equal(ServiceProfiles.NoFill, f.Settings.Profile);
        inter.Load("inter");
        f.Until(() => error is not null);
        Assert.Equal(MaxErrorCode.NoFill, error!.Code);

        // No advert is loaded while offline; the step moves the network mode away from Online, so
        // that its return can be seen.
        Assert.True(f.Services.SwitchProfile(ServiceProfiles.Offline));
        Assert.Equal(NetworkMode.Offline, f.Settings.Network.Mode);
        Assert.True(f.Services.SwitchProfile(ServiceProfiles.Default));
        // The fixture's own network comes back, not the machine's.
        Assert.Equal(NetworkMode.Online, f.Settings.Network.Mode);
        inter.Load("inter");
        f.Until(() => loaded == 1);

        Assert.False(f.Services.SwitchProfile("nonsense"));
        Assert.Equal(ServiceProfiles.Default, f.Settings.Profile);
    }
}
