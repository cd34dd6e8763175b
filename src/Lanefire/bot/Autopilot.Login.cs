using Lanefire.Engine;
using Lanefire.Online;

namespace Lanefire.Bot;

// Online: the autopilot answers the login panel like a new player. On the first launch it creates
// an account (a name and an e-mail drawn from its own random source, the e-mail unique to the data
// folder, a password that lives only in memory) and logs in; the provider's saved session is what
// keeps later launches signed in. A takeover question is answered yes; without a network it puts
// the login off.
public sealed partial class Autopilot
{
    private static readonly string[] BotNames = { "Ava", "Kai", "Mila", "Theo", "Nora", "Leo", "Zara", "Finn", "Ines", "Ravi" };
    private RandomSource loginRng, nameRng;
    private int seedForLogin;
    private string botName, botEmail, botPassword;
    private int signUpTries, loginPresses;
    private bool submitted, serviceRefused;
    private double loginWaitStarted = -1;

    private bool DecideLogin()
    {
        // An ad or the quit question over the login is answered first.
        if (Lanefire.Platform.Ads.HouseAdServer.Current.Showing != null || Shown(H.quitConfirmationPanel)) return false;
        var screen = H.signInScreen;
        if (screen != null && screen.IsOpen && Shown(screen.gameObject)) return AnswerSignIn(screen);
        submitted = false;
        if (Shown(H.logoutPanel)) return ClickUi(FindButton(H.logoutPanel, "MoveButton"));
        if (!Shown(H.logINPanel)) { loginWaitStarted = -1; return false; }

        var card = H.logINPanel.transform.GetChild(0);
        string message = H.LoginMessageText.text;
        bool waiting = H.fBLoginHandler.isFbLoginProcess || message == "You are logged in. Wait for sync data";
        if (waiting)
        {
            // The login goes on by itself (it may wait for the push token); give it a while.
            if (loginWaitStarted < 0) loginWaitStarted = session.Host.SimSeconds;
            if (session.Host.SimSeconds - loginWaitStarted < 20) { cooldown = 10; return true; }
        }
        loginWaitStarted = -1;
        bool giveUp = message == "No internet connection" || serviceRefused || loginPresses >= 3;
        loginPresses++;
        return ClickUi(card.Find(giveUp ? "CloseButton" : "LoginButton")?.gameObject);
    }

    private bool AnswerSignIn(IdentityScreen screen)
    {
        if (!screen.signInButton.interactable) { cooldown = 5; return true; } // the service is answering
        string message = screen.messageText.text;
        if (submitted)
        {
            if (message.Length == 0) { cooldown = 5; return true; }
            // Only a taken e-mail is worth another try, with a fresh draw.
            if (message != "An account with this e-mail already exists" || signUpTries >= 4)
            {
                serviceRefused = true; // the service is down or will not have us: log in another day
                return ClickUi(screen.cancelButton.gameObject);
            }
        }
        DrawIdentity(fresh: submitted);
        signUpTries++;
        submitted = true;
        ClearAndType(screen.nameField, botName);
        ClearAndType(screen.emailField, botEmail);
        ClearAndType(screen.passwordField, botPassword);
        screen.messageText.text = "";
        return ClickUi(screen.createButton.gameObject);
    }

    private void ClearAndType(UIInputField field, string text)
    {
        var at = ScriptedPointer.ScreenCentre(W, field.gameObject);
        if (at == null) return;
        field.text = ""; // a person would select all and type over it
        pointer.QueueClick(at.Value);
        pointer.QueueType(text);
    }

    private void DrawIdentity(bool fresh)
    {
        if (loginRng == null)
        {
            // Seeded by the seed and the data folder, so two folders never draw the same e-mail.
            int folder = 0;
            foreach (char c in session.DataDir ?? "") folder = unchecked(folder * 31 + c);
            loginRng = new RandomSource(unchecked(seedForLogin * 486187739 + folder));
        }
        if (botName != null && !fresh) return;
        // The name comes from the seed alone, so the same seed shows the same player whatever the folder.
        nameRng ??= new RandomSource(unchecked(seedForLogin * 486187739 + 7));
        botName = BotNames[nameRng.Range(0, BotNames.Length)];
        botEmail = $"{botName.ToLowerInvariant()}.{loginRng.Range(100000, 1000000)}{loginRng.Range(1000, 10000)}@lanefire.test";
        const string alphabet = "abcdefghijkmnpqrstuvwxyzABCDEFGHJKLMNPQRSTUVWXYZ23456789";
        var pw = new char[16];
        for (int i = 0; i < pw.Length; i++) pw[i] = alphabet[loginRng.Range(0, alphabet.Length)];
        botPassword = new string(pw);
    }
}
