/*
 * Checks what leaves the game through the shell: share and store links, saved pictures, promo
 * codes, toasts, the sign-in and the start's reminders. Calls go in through the shell,
 * Kav_Utils2018 or NativeBridge, and results are read from what ShellRig records as opened links,
 * toasts and log lines, or from files and saved coins. PhoneLibrary answers on the desktop; the
 * gift test registers its own class under the same name to script the answer. Answers that take
 * time or frames appear only after the host has been stepped, and the reminder tests also replace
 * the library's clock.
 */
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;
using Dustline.Engine.Storage;
using Dustline.Game.Platform;
using Tarn;

namespace Dustline.Game.Tests.Shell;

/// <summary>Links, shares, the promo dialog and the phone library's desktop stand-in.</summary>
public class LinksAndBridgeTests
{
    /// <summary>
    /// The methods are reached by name through Send. Empty text falls back to the shell's
    /// fermsharelink; other text is escaped as one query value, so "race me &amp; win" becomes
    /// race%20me%20%26%20win and its ampersand cannot start a new parameter.
    /// </summary>
    [Theory]
    [InlineData("shareFB", "", "https://www.facebook.com/sharer/sharer.php?u=https%3A%2F%2Fdustline.example.com%2F")]
    [InlineData("shareWhatsapp", "", "https://api.whatsapp.com/send?text=https%3A%2F%2Fdustline.example.com%2F")]
    [InlineData("shareWhatsapp", "race me & win", "https://api.whatsapp.com/send?text=race%20me%20%26%20win")]
    [InlineData("shareTwitter", "new lap", "https://twitter.com/intent/tweet?text=new%20lap")]
    [InlineData("shareFBMessenger", "", "https://www.facebook.com/dialog/send?link=https%3A%2F%2Fdustline.example.com%2F")]
    public void TextSharesOpenTheChannelsWebSharePage(string method, string text, string page)
    {
        using var rig = new ShellRig();
        rig.Shell.Entity.Send(method, text);
        Assert.Equal([page], rig.Opened);
        Assert.True(rig.Logged("JarClass Method=" + method + " LogMsg=" + (text.Length > 0 ? text : rig.Shell.fermsharelink)));
    }

    /// <summary>
    /// This path escapes the link as a whole address, unlike shareFB: colon, slashes, ? and &amp;
    /// stay, a space becomes %20 and ä becomes %C3%A4. An existing %25 must stay as it is and not
    /// turn into %2525.
    /// </summary>
    [Theory]
    [InlineData("https://dustline.example.com/", "https://www.facebook.com/sharer/sharer.php?u=https://dustline.example.com/")]
    [InlineData("https://dustline.example.com/a b?x=1&y=ä", "https://www.facebook.com/sharer/sharer.php?u=https://dustline.example.com/a%20b?x=1&y=%C3%A4")]
    [InlineData("https://dustline.example.com/100%25", "https://www.facebook.com/sharer/sharer.php?u=https://dustline.example.com/100%25")]
    public void ShareunlockOpensFacebooksSharePageWithTheLinkEscaped(string link, string page)
    {
        using var rig = new ShellRig(cfg => cfg.fermsharelink = link);
        rig.Shell.shareunlock();
        Assert.Equal([page], rig.Opened);
    }

    [Fact]
    public void RateNowOpensTheGamesStorePage()
    {
        using var rig = new ShellRig();
        rig.Shell.rateNow();
        Assert.Equal(["market://details?id=" + PhoneLibrary.DesktopPackageId], rig.Opened);
    }

    /// <summary>
    /// Sharing twice in a row must give two files, so the second picture may not overwrite the
    /// first under the same name.
    /// </summary>
    [Fact]
    public void ASharedPictureIsSavedAsPngAndNamedInAToast()
    {
        using var rig = new ShellRig();
        var lib = PhoneLibrary.Install();
        lib.PicturesFolder = Path.Combine(rig.Folder, "Pictures");
        var tex = new Texture(3, 2);
        tex.Pixels![0] = 200;
        tex.Apply();
        rig.Shell.PostScreenshotAlreadyImg(tex);
        rig.Shell.PostScreenshotAlreadyImg(tex);
        // Directory order is not guaranteed, so the files are sorted before one is picked by
        // index.
        var files = Directory.GetFiles(lib.PicturesFolder).OrderBy(f => f).ToArray();
        Assert.Equal(2, files.Length);
        Assert.True(Dustline.Engine.Net.Picture.TryDecode(File.ReadAllBytes(files[0]), out var pic, out _));
        Assert.Equal((3, 2), (pic!.Width, pic.Height));
        Assert.Contains("Picture saved: " + Path.GetFileName(files[0]), rig.Toasts);
        // The screenshot share goes the same way, at the end of the frame, at the screen's size.
        Renderer.For(rig.Host.Runtime).Backend = new NullRenderBackend { ScreenWidth = 64, ScreenHeight = 36 };
        rig.Shell.ShareScreehshotFullScreen();
        // The capture happens only when the frame ends, so without this step no third file would
        // exist.
        rig.Host.Step();
        // Leaving out the two earlier files isolates the screenshot, and Single also fails if more
        // than one was written.
        var shot = Directory.GetFiles(lib.PicturesFolder).Except(files).Single();
        Assert.True(Dustline.Engine.Net.Picture.TryDecode(File.ReadAllBytes(shot), out var screen, out _));
        Assert.Equal((64, 36), (screen!.Width, screen.Height));
    }

    /// <summary>
    /// The first text cannot be decoded at all. The second has the form of valid base64, so it has
    /// to be turned away for not being a picture.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("aGVsbG8gd29ybGQ=")]
    public void ASharedPictureThatIsNoPngIsRefused(string media)
    {
        using var rig = new ShellRig();
        var lib = PhoneLibrary.Install();
        lib.PicturesFolder = Path.Combine(rig.Folder, "Pictures");
        NativeBridge.CallStatic(PhoneLibrary.ClassName, "StartShareIntentMedia", "c", "m", "", media, "", false, 0);
        // A folder that was never made and an empty one both count as nothing saved. Existence is
        // tested first because GetFiles throws on a missing folder.
        Assert.False(Directory.Exists(lib.PicturesFolder) && Directory.GetFiles(lib.PicturesFolder).Length > 0);
    }

    /// <summary>Takes the promo codes the dialog hands over.</summary>
    public sealed class PromoCatcher : Component
    {
        public readonly List<string> codes = new();
        /// <summary>
        /// Nothing registers this component; it is found by sitting on the shell's entity and by
        /// this method name, so renaming the method would leave the list empty.
        /// </summary>
        public void onPromoCode(string dataa) => codes.Add(dataa);
    }

    /// <summary>
    /// Covers both ways out of the dialog: Submit trims the text and delivers it, so "  RIDE_250 "
    /// arrives as RIDE_250, while Escape closes the dialog and drops what was typed.
    /// </summary>
    [Fact]
    public void ThePromoDialogHandsTheTypedCodeToTheGameAndNeverShowsItsToken()
    {
        using var rig = new ShellRig();
        var catcher = rig.Shell.Entity.AddComponent<PromoCatcher>();
        Kav_Utils2018.usePromoCode("Type your code");
        var dialog = PromoCodeDialog.Showing!;
        Assert.Equal("Type your code", dialog.prompt!.Value);
        dialog.field!.Text = "  RIDE_250 ";
        dialog.Submit();
        rig.Host.Step();
        Assert.Null(PromoCodeDialog.Showing);
        Assert.Equal(["RIDE_250"], catcher.codes);

        Kav_Utils2018.usePromoCode("");
        PromoCodeDialog.Showing!.field!.Text = "DUST_100";
        rig.Tap(Dustline.Engine.Inputs.KeyCode.Escape);
        Assert.Null(PromoCodeDialog.Showing);
        // Still one code, the first: DUST_100 was typed but never submitted.
        Assert.Single(catcher.codes);
        string token = rig.Shell.promoDialogToken;
        // Neither the token nor the submitted code may reach the log, and the next check keeps the
        // token out of the texts on screen.
        Assert.DoesNotContain(rig.Log, l => l.Contains(token) || l.Contains("RIDE_250"));
        Assert.DoesNotContain(Entity.FindAll<Dustline.Engine.UI.Text>(true), t => t.Value.Contains(token));
    }

    /// <summary>
    /// With a token that is not accepted the call leaves no dialog behind, and the rejected value
    /// must not be logged either.
    /// </summary>
    [Fact]
    public void APromoDialogWithoutAValidTokenDoesNotOpen()
    {
        using var rig = new ShellRig(cfg => cfg.promoDialogToken = "short");
        Kav_Utils2018.usePromoCode("Type your code");
        Assert.Null(PromoCodeDialog.Showing);
        Assert.DoesNotContain(rig.Log, l => l.Contains("short"));
    }

    [Theory]
    [InlineData(PhoneLibrary.DesktopPackageId, true)]
    [InlineData("com.other.game", false)]
    [InlineData("", false)]
    public void OnTheDesktopOnlyTheGameItselfIsInstalled(string id, bool installed)
    {
        using var rig = new ShellRig();
        Assert.Equal(installed, Kav_Utils2018.isGameInstalled(id));
    }

    /// <summary>
    /// A toast is shown unless it is meant for testers and the player is not one. The log line is
    /// written in all three cases.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    public void ToastsForTestersAreOnlyLogged(bool fortester, bool isTester, bool shown)
    {
        using var rig = new ShellRig();
        GameConfigs2018.isTester = isTester;
        Kav_Utils2018.jarToast("lap record", fortester, false);
        Assert.Equal(shown, rig.Toasts.Contains("lap record"));
        Assert.True(rig.Logged("jartoast=lap record"));
    }

    [Fact]
    public void TheLocalSignInAnswersAfterAShortDelay()
    {
        using var rig = new ShellRig();
        // The nullable value keeps "not answered yet" apart from "answered no", so the next check
        // proves the callback does not run inside SignIn itself.
        bool? answer = null;
        GameServices.SignIn(ok => answer = ok);
        Assert.Null(answer);
        Assert.False(GameServices.IsSignedIn);
        rig.Host.RunSeconds(GameServices.SignInDelay + 0.1f);
        Assert.True(answer);
        Assert.True(GameServices.IsSignedIn);
    }
}

/// <summary>The start's reminders: the coin gift read back, then three reminders one to three days ahead.</summary>
public class LocalReminderTests
{
    /// <summary>
    /// The first run of digits counts even when it is zero, so "coins:0 then 40" pays nothing and
    /// "a12b34" pays 12. A lone "7", a null or empty answer and a number beyond the int range pay
    /// nothing and must not throw.
    /// </summary>
    [Theory]
    [InlineData("gift 250", 250)]
    [InlineData("coins:0 then 40", 0)]
    [InlineData("a12b34", 12)]
    [InlineData("7", 0)]
    [InlineData("no digits", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    [InlineData("99999999999", 0)]
    public void TheGiftIsTheFirstNumberOfTheLibrarysAnswer(string? answer, int paid)
    {
        // Starting from 5 coins shows that the gift is added to the balance and does not replace
        // it: "gift 250" ends at 255.
        using var rig = new ShellRig(seed: () => Prefs.SetInt("Currency", 5));
        var stub = new GiftAnswer(answer);
        // Registering under the library's class name puts the stub in its place, so the calls
        // below reach the stub.
        NativeBridge.Register(PhoneLibrary.ClassName, stub);
        Kav_Utils2018.StartLocalNotifications();
        Assert.Equal(5 + paid, PlayerData.GetCurrency());
        Assert.Equal(paid > 0, rig.Logged("coins#######" + paid));
        // Remove does two jobs: it tells whether the message call was made, and it takes that call
        // out so that one list fits paid and unpaid rows alike.
        Assert.Equal(paid > 0, stub.calls.Remove("showGameMsg"));
        // The order matters: the gift is read before the old reminders are cancelled, and the
        // three new ones are created only after that.
        Assert.Equal(["getLocalNotifValues", "CancleAllLocalNotifs", "createLocalNotification", "createLocalNotification", "createLocalNotification"], stub.calls);
    }

    /// <summary>
    /// Reports each method as found and notes its name in call order. Only the gift question gets
    /// an answer; the other calls return null.
    /// </summary>
    sealed class GiftAnswer(string? answer) : NativeBridge.IBridgeClass
    {
        public readonly List<string> calls = new();
        public object? Call(string method, object?[] args, out bool found)
        {
            found = true;
            calls.Add(method);
            return method == "getLocalNotifValues" ? answer : null;
        }
    }

    [Fact]
    public void EachStartLeavesExactlyThreeRemindersOneToThreeDaysAhead()
    {
        var now = new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);
        using var rig = new ShellRig(load: false);
        rig.Host.Load(0);
        // The clock is fixed before any frame runs. The reminders are created within the next 1.1
        // seconds, so their due times can be compared to the millisecond.
        PhoneLibrary.Install().Now = () => now;
        // The first pass checks the reminders made by the scene's start, the second those made by
        // calling createLocalNotifs again. Still finding three shows that old ones are replaced
        // and not added to.
        for (int start = 0; start < 2; start++)
        {
            rig.Host.RunSeconds(1.1f);
            var pending = PhoneLibrary.Pending();
            Assert.Equal(3, pending.Count);
            long t0 = now.ToUnixTimeMilliseconds();
            // One day is 86400000 ms, so the reminders fall due exactly one, two and three days
            // after the fixed time, in that order.
            Assert.Equal([t0 + 86400000L, t0 + 172800000L, t0 + 259200000L], pending.Select(p => p.DueUnixMs).ToArray());
            Assert.All(pending, p =>
            {
                Assert.Equal("Dustline", p.Title);
                Assert.EndsWith("Dustline", p.Message);
                Assert.Contains(Dustline.Game.Content.Shell.SetupScene.ReminderTexts, t => p.Message == t + "Dustline");
            });
            rig.Shell.createLocalNotifs();
        }
    }

    [Fact]
    public void RemindersDueAtALaterStartAreShownAndLeaveACoinGift()
    {
        var now = new DateTimeOffset(2026, 12, 1, 10, 0, 0, TimeSpan.Zero);
        string folder;
        using (var first = new ShellRig(load: false))
        {
            PhoneLibrary.Install().Now = () => now;
            first.Host.Load(0);
            first.Host.RunSeconds(1.1f);
            Assert.Equal(3, PhoneLibrary.Pending().Count);
            folder = first.Folder;
            // Keep the store for the next start.
            Prefs.Close();
            // The store is copied after it has been closed and while the first rig still holds its
            // folder, so the next start has a complete copy that does not depend on that rig.
            Directory.CreateDirectory(folder + "-kept");
            foreach (var f in Directory.GetFiles(folder)) File.Copy(f, Path.Combine(folder + "-kept", Path.GetFileName(f)));
        }
        // Two and a half days later: two reminders came due.
        using var later = new ShellRig(seed: () =>
        {
            // The seed swaps the store the new rig has opened for the kept one, before the scene
            // loads and reads the pending reminders.
            Prefs.Close();
            Prefs.OpenIn(folder + "-kept");
        }, load: false);
        // The clock has to be moved before the load, because the due reminders are expected as
        // toasts right after it, with no frame run. At 2.5 days the first two are due and the
        // third is not.
        PhoneLibrary.Install().Now = () => now.AddDays(2.5);
        // Read before the load, so the difference further down is the gift alone.
        int coins = PlayerData.GetCurrency();
        later.Host.Load(0);
        Assert.Equal(2, later.Toasts.Count(t => t.StartsWith("Dustline: ", StringComparison.Ordinal)));
        later.Host.RunSeconds(1.1f);
        Assert.Equal(coins + 2 * PhoneLibrary.CoinsPerDueReminder, PlayerData.GetCurrency());
        Assert.Contains("Coins added... " + 2 * PhoneLibrary.CoinsPerDueReminder, later.Toasts);
        // The reminder for day three was still pending; had it not been cancelled, the three new
        // ones would make four.
        Assert.Equal(3, PhoneLibrary.Pending().Count);
        // The open store lives in the kept folder, so it is closed before that folder is deleted.
        Prefs.Close();
        Directory.Delete(folder + "-kept", true);
    }
}
