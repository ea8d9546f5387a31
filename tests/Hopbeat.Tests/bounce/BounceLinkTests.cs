/*
 * Runs one continuous headless session of the bounce scene, clicks each link control and reads the
 * last opened address after each click. Only the terms address is overridden; the other three are
 * checked against their defaults.
 */
using Glimmo.Tamba;
using Hopbeat.Core;
using Hopbeat.Library;

namespace Hopbeat.Tests.Bounce;

/// <summary>The bounce scene's link controls: terms and privacy on the ball choice, more games and rating on the game-over panel.</summary>
public sealed class BounceLinkTests
{
    [Fact]
    public void The_link_controls_open_their_addresses_the_settings_can_change()
    {
        using var rig = new BounceRig(configure: o => o.Settings[GameSettings.TermsUrlName] = "https://terms.test/bounce");
        rig.Load();
        rig.Click("CharacterButton");
        rig.Click("TermsButton");
        Assert.Equal("https://terms.test/bounce", rig.Engine.App.LastOpenedUrl);
        rig.Click("PrivacyButton");
        Assert.Equal(GameSettings.DefaultPrivacyUrl, rig.Engine.App.LastOpenedUrl);
        rig.Click("DoneButton");
        rig.Gm.GameOver();
        // The panel turns active only some frames after the game over, and Click finds active
        // objects alone, so this wait has to come first.
        Assert.True(rig.T.RunUntil(() => rig.Gm.RevivePanel!.activeInHierarchy, 90));
        rig.Click("MoreGamesButton");
        Assert.Equal(GameSettings.DefaultMoreGamesUrl, rig.Engine.App.LastOpenedUrl);
        rig.Click("RateUsButton");
        Assert.Equal(GameSettings.DefaultStoreUrl, rig.Engine.App.LastOpenedUrl);
    }
}
