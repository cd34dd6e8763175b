/*
 * Creates four account panels under the given canvas and leaves each one inactive, so showing one
 * later only means activating it. BuildOverlays is the single entry point: it attaches the login
 * handler to h, then calls one private builder per panel. The builders keep no state of their own.
 * What they make is handed over through fields of h, the returned IdentityScreen and the static
 * IdentityProvider.OpenScreen. Button presses go straight to methods of h, its login handler or
 * the screen, so no login logic lives here.
 */
using System.Numerics;
using Lanefire.Ads;
using Lanefire.Engine;
using Lanefire.Platform.Online;
using Lanefire.Shell;
using static Lanefire.Shell.Ui;

namespace Lanefire.Online;

// Login, account takeover and the identity provider's sign-in screen, on the modal layer (over
// the tour, so they can be answered while it shows); the login handler and push messaging.
public static class LoginBuilder
{
    public static void BuildOverlays(UIHandler h, Transform canvas)
    {
        // The handler sits on h's own game object and points back to h, so the two can reach each
        // other.
        h.fBLoginHandler = h.gameObject.AddComponent<FBLoginHandler>();
        h.fBLoginHandler.uIHandler = h;
        new GameObject("FirebaseUIHandler").AddComponent<FirebaseUIHandler>();

        BuildLoginPanel(h, canvas);
        BuildTakeoverPanel(h, canvas);
        BuildLogOutQuestion(h, canvas);
        h.signInScreen = BuildSignInScreen(canvas);
    }

    /// <summary>
    /// The image is fully transparent: it draws nothing but gives the field a target graphic. The
    /// field comes back unplaced, so a caller that shows it must position it.
    /// </summary>
    private static UIInputField InputField(Transform parent, string name, string placeholder, int limit)
    {
        var go = Node(parent, name);
        var hit = go.AddComponent<UIImage>();
        hit.color = Color.Clear;
        var f = go.AddComponent<UIInputField>();
        f.placeholder = placeholder;
        f.characterLimit = limit;
        f.fontSize = 32;
        f.targetGraphic = hit;
        return f;
    }

    /// <summary>Panel → card (child 0) → message (0), two input fields (1, 2), then the rest.</summary>
    private static void BuildLoginPanel(UIHandler h, Transform canvas)
    {
        var panel = Node(canvas, "LogINPanel");
        panel.AddComponent<UIImage>().color = Backdrop;
        var card = Box(panel.transform, "Card", PanelTop, PanelBottom, 36, Ink, 5);
        card.gameObject.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(640, 700));

        // UIHandler.ForcedLogout clears this panel by child index: it blanks the text of child 0
        // and of the input fields at 1 and 2. Anything added to the card before these three shifts
        // the indexes, and the reset then misses its targets without an error.
        var message = Label(card.transform, "Message", "", 30, Accent, TextAnchor.MiddleCenter, outline: true);
        message.gameObject.At(0, -255, 560, 60, 0.5f, 1f);
        // Kept for the panel's reset; nothing on this panel asks for typing.
        InputField(card.transform, "InputField1", "", 40).gameObject.SetActive(false);
        // An inactive object still counts as a child, so hiding the field keeps the order that the
        // reset relies on.
        InputField(card.transform, "InputField2", "", 40).gameObject.SetActive(false);

        var ribbon = Box(card.transform, "Title", Accent, AccentDark, 26, Ink, 5);
        ribbon.gameObject.rectTransform.Place(new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(460, 96));
        ribbon.gloss = 0.3f;
        ribbon.gameObject.AddComponent<PanelTitle>();
        Label(ribbon.transform, "Text", "PLAY ONLINE", 48, TextDark).gameObject.rectTransform.Fill(16, 6, 16, 6);

        var badge = Box(card.transform, "Badge", BlueTop, BlueBottom, 70, Ink, 5);
        badge.gameObject.At(0, 170, 140, 140, 0.5f, 0f);
        badge.gloss = 0.3f;
        Icon(badge.transform, "Icon", "ui/leaderboard", 92).gameObject.At(0, 0, 92, 92);

        Label(card.transform, "Pitch", "Log in to keep your progress safe on every device, climb the boards and send keys to friends.",
            32, TextLight).gameObject.At(0, 330, 560, 150, 0.5f, 0f);

        // The lambda looks up h.fBLoginHandler when the button is pressed, not while the panel is
        // built.
        Button(card.transform, "LoginButton", "LOG IN", Style.Go, () => h.fBLoginHandler.Login(), 44).gameObject.At(0, -170, 400, 100, 0.5f, 1f);
        Button(card.transform, "CloseButton", "LATER", Style.Dark, h.LogINPanelCloseButton, 32).Main().gameObject.At(0, -62, 240, 64, 0.5f, 1f);
        h.logINPanel = panel;
        panel.SetActive(false);
    }

    private static void BuildTakeoverPanel(UIHandler h, Transform canvas)
    {
        var (panel, content) = Panel(canvas, "LogoutPanel", "ACCOUNT IN USE", 640, 620);
        var badge = Box(content, "Badge", RedTop, RedBottom, 56, Ink, 5);
        badge.gameObject.At(0, 80, 112, 112, 0.5f, 0f);
        Icon(badge.transform, "Icon", "ui/lock", 70).gameObject.At(0, 0, 70, 70);
        Label(content, "Question", TakeoverQuestion, 28, TextLight).gameObject.At(0, 250, 580, 230, 0.5f, 0f);
        // This button and the next are 260 wide with offsets 280 apart (-140 and 140), which
        // leaves a gap of 20 between them.
        Button(content, "MoveButton", "MOVE HERE", Style.Go, h.FBLogoutButton, 38).gameObject.At(-140, -20, 260, 90, 0.5f, 1f);
        Button(content, "CloseButton", "NOT NOW", Style.Dark, h.LogoutPanelCloseButton, 38).Main().gameObject.At(140, -20, 260, 90, 0.5f, 1f);
        h.logoutPanel = panel;
        panel.SetActive(false);
    }

    /// <summary>What moving the account costs, said before the player chooses.</summary>
    public const string TakeoverQuestion =
        "This account is playing on another device. Move it here? That device is logged out, and progress it has " +
        "not saved online yet is not carried over (it keeps a copy). This device takes the account's saved progress.";

    private static void BuildLogOutQuestion(UIHandler h, Transform canvas)
    {
        var (panel, content) = Panel(canvas, "LogOutQuestionPanel", "LOG OUT", 640, 660);
        Label(content, "Question", "Log out of your online account? Your progress stays on this device. Log in again, with this account or another, to play online.",
            30, TextLight).gameObject.At(0, 200, 560, 200, 0.5f, 0f);
        // 540 wide to match the pair below: two buttons of 260 plus the gap of 20.
        Button(content, "EverywhereButton", "LOG OUT ON EVERY DEVICE", Style.Blue, h.LogOutQuestionPanelEverywhereButton, 28)
            .gameObject.At(0, -130, 540, 80, 0.5f, 1f);
        Button(content, "YesButton", "LOG OUT", Style.Go, h.LogOutQuestionPanelYesButton, 38).gameObject.At(-140, -20, 260, 90, 0.5f, 1f);
        Button(content, "NoButton", "CANCEL", Style.Dark, h.LogOutQuestionPanelNoButton, 38).Main().gameObject.At(140, -20, 260, 90, 0.5f, 1f);
        h.logOutQuestionPanel = panel;
        panel.SetActive(false);
    }

    private static IdentityScreen BuildSignInScreen(Transform canvas)
    {
        var (panel, content) = Panel(canvas, "SignInScreen", "LANEFIRE ID", 660, 1000);
        // Replaces the colour of the panel's backdrop with a nearly opaque one, so little of what
        // lies beneath shows through. This needs Panel to have put a UIImage on the root object.
        panel.GetComponent<UIImage>().color = new Color(0.02f, 0.03f, 0.1f, 0.94f);
        // Added before the widgets because the buttons below bind to this instance's methods and
        // the fields are stored on it.
        var screen = panel.AddComponent<IdentityScreen>();

        Label(content, "Intro", "Sign in, or create an account to play online.", 28, TextMuted).gameObject.At(0, 62, 580, 44, 0.5f, 0f);
        // Running vertical offset shared with Row, which moves it down 170 per call. The three
        // rows start at 130, 300 and 470, leaving y at 640, so the forgot button lands at 600 and
        // the message at 660. A further row would push both down, but not the buttons anchored to
        // the bottom.
        float y = 130;
        UIText caption = null;
        UIInputField Row(string name, string text, string placeholder, int limit)
        {
            // Overwrites the shared caption, so a caller that wants this row's label must take it
            // before the next Row call.
            caption = Label(content, name + "Label", text, 26, TextLight, TextAnchor.MiddleLeft);
            caption.gameObject.At(0, y, 580, 36, 0.5f, 0f);
            var f = InputField(content, name + "Field", placeholder, limit);
            f.gameObject.At(0, y + 66, 580, 84, 0.5f, 0f);
            y += 170;
            return f;
        }
        // The length limits come from IdentityProvider, so the form holds no second copy of them.
        screen.nameField = Row("Name", "NAME (new accounts)", "Your driver name", IdentityProvider.NameLimit);
        screen.nameField.contentType = InputContentType.Name;
        screen.nameCaption = caption;
        screen.nameField.focusFirst = true; // the form opens ready for typing, top field first
        screen.emailField = Row("Email", "E-MAIL", "you@example.com", IdentityProvider.EmailLimit);
        screen.passwordField = Row("Password", "PASSWORD", "At least 6 characters", IdentityProvider.PasswordLimit);
        screen.passwordField.masked = true;
        // The third Row call was the last to set caption, so it now holds the password label.
        screen.passwordCaption = caption;
        // Just under the password field, to the right: after it in reading order, so Tab goes from the
        // e-mail to the password as before.
        screen.forgotButton = Button(content, "ForgotButton", "Forgot password?", Style.Dark, screen.SignInScreenForgotButton, 22, 16);
        screen.forgotButton.gameObject.At(185, y - 40, 210, 36, 0.5f, 0f);

        screen.messageText = Label(content, "Message", "", 30, Accent, TextAnchor.MiddleCenter, outline: true);
        screen.messageText.gameObject.At(0, y + 20, 580, 70, 0.5f, 0f);

        screen.signInButton = Button(content, "SignInButton", "SIGN IN", Style.Go, screen.SignInScreenSignInButton, 36);
        screen.signInButton.gameObject.At(-150, -138, 280, 96, 0.5f, 1f);
        screen.createButton = Button(content, "CreateButton", "CREATE ACCOUNT", Style.Blue, screen.SignInScreenCreateAccountButton, 30);
        screen.createButton.gameObject.At(150, -138, 280, 96, 0.5f, 1f);
        screen.cancelButton = Button(content, "CancelButton", "CANCEL", Style.Dark, screen.SignInScreenCancelButton, 32);
        screen.cancelButton.gameObject.At(0, -34, 260, 76, 0.5f, 1f);

        // The provider reaches the screen through this static delegate, bound to this one
        // instance. Building the overlays again points it at the newer screen.
        IdentityProvider.OpenScreen = screen.Open;
        panel.SetActive(false);
        return screen;
    }
}
