using Quib.Engine;
using Quib.Engine.Desktop.Text;
using Quib.Platform;
using Quib.Platform.Ads;
using Quib.Game.Play;

namespace Quib.Game.Tests;

/// <summary>
/// Every label of every screen, laid out with the game's own face at the size and in the box it is
/// built with, as the window draws it (at one and at 2.25 pixels a canvas unit, the densities of a
/// 640 and a 1440 wide screen).
/// </summary>
/// <remarks>
/// Two rules, both about what a player sees:
/// <list type="bullet">
/// <item>No label spills its box: every line is no wider than the box, all its lines together are no
/// taller, and no word is cut off for want of room, at the size the label is built with (a label
/// that may shrink to fit must not need to).</item>
/// <item>No lone word: a line of a wrapped paragraph that holds a single word is a fault whenever the
/// box is wide enough to hold that word together with the last word of the line before it, since
/// then the two lines could share their words instead. A paragraph's own single word (a title, a
/// button caption) is not wrapped and is fine.</item>
/// </list>
/// </remarks>
public sealed class LabelFitTests : IDisposable
{
    private readonly DesktopFonts _fonts = new();

    public void Dispose() => _fonts.Dispose();

    public static TheoryData<string, float> Screens()
    {
        var data = new TheoryData<string, float>();
        foreach (var screen in ScreenBuilders.Keys)
            foreach (float density in new[] { 1f, 2.25f })
                data.Add(screen, density);
        return data;
    }

    private static readonly Dictionary<string, Func<GameHarness>> ScreenBuilders = new()
    {
        ["game view"] = () => new GameHarness().Start(),
        ["info view, sound on, both small buttons"] = () => InfoView(sound: true),
        ["info view, sound off"] = () => InfoView(sound: false),
        ["free credits"] = () =>
        {
            var h = new GameHarness().Start();
            h.Game.ShowFreeView();
            h.Host.Frames(1);
            return h;
        },
        ["alerts"] = () => Dialog(g => g.ShowAlert(Quib.Game.Views.FreeCreditsView.ADS_NOT_READY_TITLE, Quib.Game.Views.FreeCreditsView.ADS_NOT_READY_BODY, "CLOSE")),
        ["reward alert"] = () => Dialog(g => g.ShowAlert(Quib.Game.Views.FreeCreditsView.REWARD_TITLE, string.Format(System.Globalization.CultureInfo.InvariantCulture, Quib.Game.Views.FreeCreditsView.REWARD_BODY, PlayState.AD_REWARD), "COLLECT", null, "icon_cherry")),
        ["free credits alarm"] = () => Dialog(g => g.ShowConfirm(Game.ALARM_TITLE, Game.ALARM_BODY, "TURN ON", "CLOSE", null, "icon_alarm")),
        ["review prompt"] = () => Dialog(g => g.ShowReviewAlert(true)),
        ["reminder question"] = () =>
        {
            var h = new GameHarness();
            h.Notifications.Permission = Quib.Platform.NotificationPermission.NotRequested;
            h.Start();
            h.Host.Frames(2);
            Assert.NotNull(h.Scene.Find("BannerView/NotificationRequest"));
            return h;
        },
        ["notification settings"] = () => Dialog(g => g.ShowNotificationSettings()),
        // The platform's own screens, in the game's look.
        ["consent form and its options"] = () =>
        {
            var settings = AdSettings.Instant();
            settings.Region = "DE";
            var h = new GameHarness(ads: settings).Start();
            h.Host.Frames(4);
            Assert.NotNull(h.Scene.Find("AdsView/" + LocalConsentService.FormName));
            return h;
        },
        ["interstitial, first creative"] = () => Interstitial(0),
        ["interstitial, second creative"] = () => Interstitial(1),
        ["interstitial, third creative"] = () => Interstitial(2),
        ["interstitial, fourth creative"] = () => Interstitial(3),
        ["rewarded video and its close question, first creative"] = () => Video(0),
        ["rewarded video and its close question, second creative"] = () => Video(1),
        ["rewarded video and its close question, third creative"] = () => Video(2),
        ["rewarded video and its close question, fourth creative"] = () => Video(3),
        ["local sign-in"] = () => Services((h, local) => local.Authenticate(SignInInteractivity.CanPromptAlways, _ => { })),
        ["local leaderboard"] = () => Services((h, local) =>
        {
            SignIn(h, local);
            local.ReportScore(1_234_567, LocalGameServices.LeaderboardTotalWins, null);
            local.ShowLeaderboardUI(LocalGameServices.LeaderboardTotalWins);
        }),
        ["local leaderboard, empty"] = () => Services((h, local) =>
        {
            SignIn(h, local);
            local.ShowLeaderboardUI(LocalGameServices.LeaderboardTotalWins);
        }),
        ["local achievements and the unlock toast"] = () => Services((h, local) =>
        {
            SignIn(h, local);
            local.ReportProgress(local.Achievements[3].Id, 100, null);
            local.ShowAchievementsUI();
        }),
        ["save notices"] = () =>
        {
            var h = new GameHarness().Start();
            // Every reason the store gives, and the word at a start that found its copies damaged.
            string[] notices =
            [
                "the disk is full", "the disk is read-only", "the data folder may not be written",
                "the data folder was removed", "the data folder cannot be written",
            ];
            foreach (var reason in notices) SaveNotice.Attach(h.Scene, () => reason, h.Host.Resources);
            SaveNotice.Attach(h.Scene, () => null, h.Host.Resources, "saved progress was damaged: 11 values recovered, 1 starts fresh");
            SaveNotice.Attach(h.Scene, () => null, h.Host.Resources, "saved progress was damaged: all 12 values recovered");
            h.Host.Frames(1);
            return h;
        },
    };

    /// <summary>The interstitial of the <paramref name="nth"/> creative after those the game's own loads took.</summary>
    private static GameHarness Interstitial(int nth)
    {
        var h = new GameHarness(ads: AdSettings.Instant()).Start();
        h.Host.Frames(2);
        var ad = Load<IInterstitialAd>(h, nth, (network, done) => network.LoadInterstitial("test", new AdRequest(), done));
        ad.Show();
        Assert.NotNull(h.Scene.Find("AdsView/Interstitial"));
        return h;
    }

    /// <summary>The rewarded video of the <paramref name="nth"/> creative, paused on its close question.</summary>
    private static GameHarness Video(int nth)
    {
        var h = new GameHarness(ads: AdSettings.Instant()).Start();
        h.Host.Frames(2);
        var ad = Load<IRewardedAd>(h, nth, (network, done) => network.LoadRewarded("test", new AdRequest(), done));
        ad.Show(_ => { });
        h.Host.Frames(1);
        h.Host.Press("AdsView/Rewarded/Close");
        Assert.True(h.Host.Active("AdsView/Rewarded/Confirm"));
        return h;
    }

    /// <summary>Loads <paramref name="nth"/> + 1 ads in one frame (the creatives take turns) and keeps the last.</summary>
    private static T Load<T>(GameHarness h, int nth, Action<HouseAdNetwork, Action<T?, AdError?>> load) where T : class
    {
        T? last = null;
        for (int i = 0; i <= nth; i++) load(h.Ads!, (ad, _) => last = ad);
        h.Host.Frames(1);
        return Assert.IsAssignableFrom<T>(last);
    }

    private static GameHarness Services(Action<GameHarness, LocalGameServices> show)
    {
        var h = new GameHarness();
        var dir = Path.Combine(Path.GetTempPath(), "quib-labels-" + Guid.NewGuid().ToString("N"));
        // A name of a usual length: a long one shrinks to fit its row, as it is meant to.
        var local = new LocalGameServices(h.Scene, dir, h.Host.Resources, "Ada Lovelace", GameServicesCatalog.Achievements, GameServicesCatalog.LeaderboardTitles);
        h.Scene.AddService<IGameServices>(local);
        h.Start();
        show(h, local);
        h.Host.Frames(1);
        // Nothing of the services is kept: the screens stay up, the folder goes.
        local.Dispose();
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
        return h;
    }

    private static void SignIn(GameHarness h, LocalGameServices local)
    {
        local.Authenticate(SignInInteractivity.CanPromptAlways, _ => { });
        h.Host.Press("ServicesView/SignInScreen/Panel/Sign in");
    }

    private static GameHarness InfoView(bool sound)
    {
        var consent = new Quib.Platform.Ads.ScriptedConsentService { FormAvailable = true };
        var store = new MemoryPrefStore();
        store.SetString("isSound", sound.ToString());
        var h = new GameHarness(store: store, consent: consent);
        h.Notifications.Permission = Quib.Platform.NotificationPermission.Denied;
        h.Start();
        h.Game.ShowInfoView();
        h.Host.Frames(1);
        Assert.NotNull(h.Scene.Find("BannerView/InfoBG/Popup/Privacy Options"));
        Assert.NotNull(h.Scene.Find("BannerView/InfoBG/Popup/Notifications"));
        return h;
    }

    private static GameHarness Dialog(Action<Game> show)
    {
        var h = new GameHarness().Start();
        show(h.Game);
        h.Host.Frames(1);
        return h;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_label_keeps_inside_its_box_and_leaves_no_lone_word(string screen, float density)
    {
        var h = ScreenBuilders[screen]();
        var measurer = new FontStashTextMeasurer(_fonts, density);
        var faults = new List<string>();
        int checkedLabels = 0;
        foreach (var label in Labels(h.Scene))
        {
            if (label.Text.Length == 0) continue;
            // The counters' seven-segment face is drawn by code; every other text is in the shipped face.
            if (label.Font?.Kind != FontKind.SevenSegment)
                Assert.EndsWith(ResourceLoader.TextFace + ".ttf", label.Font?.File?.Replace('\\', '/'));
            checkedLabels++;
            faults.AddRange(Check(label, measurer));
        }
        Assert.True(checkedLabels > 3, $"only {checkedLabels} labels on the {screen}");
        Assert.True(faults.Count == 0, $"{screen} at {density} px a unit:\n" + string.Join("\n", faults));
    }

    private static IEnumerable<string> Check(Label label, ITextMeasurer measurer)
    {
        var layout = TextLayout.Compute(label, measurer);
        var box = label.Node.Size;
        string name = $"'{label.Node.Name}' (\"{label.Text.Replace("\n", "\\n")}\", {layout.FontSize} in {box.X}x{box.Y})";
        var lines = new string[layout.LineCount];
        for (int i = 0; i < lines.Length; i++) lines[i] = "";
        foreach (var run in layout.Runs) lines[run.Line] += layout.RunText(run);

        string plain = TextMarkup.Plain(label.Text);
        if (Words(string.Join(" ", lines)) != Words(plain.Replace('\n', ' ')))
            yield return $"{name} shows only \"{string.Join(" / ", lines)}\"";
        for (int i = 0; i < lines.Length; i++)
            if (layout.LineWidths[i] > box.X + 0.5f) yield return $"{name}: line \"{lines[i]}\" is {layout.LineWidths[i]:0.#} wide";
        if (layout.TextHeight > box.Y + 0.5f) yield return $"{name}: {lines.Length} lines are {layout.TextHeight:0.#} high";
        // Best fit may shrink a text; at the size it is built with, it must fit as it is.
        if (label.BestFit && layout.FontSize < label.MaxSize) yield return $"{name} shrinks from {label.MaxSize} to {layout.FontSize} to fit";

        // Lone words: walk the paragraphs, each taking its lines in order.
        int line = 0;
        foreach (var paragraph in plain.Split('\n'))
        {
            int words = paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
            int first = line;
            int taken = 0;
            while (line < lines.Length && (taken < words || line == first))
            {
                taken += lines[line].Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
                line++;
            }
            for (int k = first + 1; k < line; k++)
            {
                var here = lines[k].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var before = lines[k - 1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (here.Length != 1 || before.Length < 2) continue;
                float together = measurer.MeasureWidth(label.Font, layout.FontSize, before[^1] + " " + here[0], false);
                if (together <= box.X) yield return $"{name}: \"{here[0]}\" is alone on a line though \"{before[^1]} {here[0]}\" fits";
            }
        }
    }

    private static string Words(string text) => string.Join(" ", text.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    private static IEnumerable<Label> Labels(Scene scene)
    {
        var stack = new Stack<Node>(scene.Root.Children);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (node.GetComponent<Label>() is { } label) yield return label;
            foreach (var child in node.Children) stack.Push(child);
        }
    }
}
