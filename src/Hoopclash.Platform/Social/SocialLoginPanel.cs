/*
 * Draws login, sign-up and friend request pages and runs their network calls. Show stores the
 * caller's callback and opens the login page; Finish closes the panel and hands over the result,
 * on success or on cancel. A page is built by NewSheet, which replaces the one before it, with
 * _root and Status pointing at the current page. Network work goes through Answer, which waits
 * away from the frame thread and posts the reply back to it, where the page can be changed.
 */
using System.Numerics;
using Hoopclash.Engine;
using Hoopclash.Outside.Client;

namespace Hoopclash.Platform;

/// <summary>
/// The social network's own login panel, drawn in the game window over everything else (the
/// desktop's stand-in for the phone's login sheet): log in, sign up, or cancel; and a page of
/// friend requests (send one, accept the ones that came in) for a logged-in player.
/// </summary>
public sealed class SocialLoginPanel : ISocialLoginPrompt
{
    // The network's look: its blue bar over a white sheet, not the game's theme.
    private static readonly Color Brand = Color.FromHex("#3B5998");
    private static readonly Color Sheet = Color.FromHex("#FFFFFF");
    private static readonly Color Ink = Color.FromHex("#1C1E21");
    private static readonly Color Muted = Color.FromHex("#606770");
    private static readonly Color Field = Color.FromHex("#F5F6F7");
    private static readonly Color Danger = Color.FromHex("#D93025");
    private const int SortingOrder = 950;

    private readonly SocialNetworkAdapter _network;
    private GameObject? _root;
    /// <summary>
    /// The login still waiting for its answer; null when nobody waits, as when only the friends
    /// page was opened.
    /// </summary>
    private Action<SocialLoginResult>? _onResult;
    private IReadOnlyList<string> _permissions = [];

    public SocialLoginPanel(SocialNetworkAdapter network) => _network = network;

    /// <summary>The panel on screen, or null (tests find its parts by name under it).</summary>
    public GameObject? Root => _root != null && !_root.IsDestroyed ? _root : null;
    /// <summary>
    /// The message line of the current page, replaced with each page and null while the panel is
    /// closed.
    /// </summary>
    public Text? Status { get; private set; }

    public void Show(IReadOnlyList<string> permissions, Action<SocialLoginResult> onResult)
    {
        // A second login while one is on screen ends the first one as cancelled.
        Finish(new SocialLoginResult(SocialNetworkAdapter.CancelledError, null));
        // Stored only after Finish has taken and cleared the earlier callback; stored sooner, the
        // new login would itself be answered as cancelled.
        _permissions = permissions;
        _onResult = onResult;
        LoginPage();
    }

    /// <summary>Closes the panel; a login still waiting reports cancelled.</summary>
    public void Cancel() => Finish(new SocialLoginResult(SocialNetworkAdapter.CancelledError, null));

    /// <summary>
    /// Ends the waiting login, if there is one. The callback is cleared before it is called, so it
    /// gets a single answer and may itself open the panel again.
    /// </summary>
    private void Finish(SocialLoginResult result)
    {
        Close();
        var then = _onResult;
        _onResult = null;
        then?.Invoke(result);
    }

    private void Close()
    {
        if (_root != null) GameObject.Destroy(_root);
        _root = null;
        // Makes Say ignore messages that arrive once the panel is gone.
        Status = null;
    }

    /// <summary>
    /// Builds the empty frame shared by the pages: dimmed background, title bar, close button and
    /// status line. It closes the previous page but leaves _onResult alone, so moving between login
    /// and sign-up keeps the login waiting.
    /// </summary>
    private GameObject NewSheet(string title)
    {
        Close();
        _root = new GameObject("SocialLoginPanel");
        GameObject.DontDestroyOnLoad(_root);
        _root.AddComponent<Canvas>().SortingOrder = SortingOrder;
        var dim = Ui.Box(_root, "Dim", new Color(0, 0, 0, 0.55f), raycast: true);
        dim.GetComponent<UIRect>()!.Stretch();
        var sheet = Ui.Box(_root, "Sheet", Sheet, 24, raycast: true).GameObject;
        sheet.GetComponent<UIRect>()!.Stretch(60, 260, 60, 260);
        var bar = Ui.Box(sheet, "Bar", Brand, 24).GameObject;
        bar.GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 0), new Vector2(960, 150)).Pivot = new Vector2(0.5f, 0);
        Ui.Label(bar, "Title", title, 58, Color.White, bold: true).GetComponent<UIRect>()!.Stretch(40, 0, 160, 0);
        var close = Ui.Box(bar, "Cancel", Brand, 60, raycast: true);
        close.GetComponent<UIRect>()!.Place(Ui.Right, new Vector2(-80, 0), new Vector2(120, 120));
        var closeButton = close.GameObject.AddComponent<Engine.Button>();
        closeButton.TargetGraphic = close;
        // The X ends the whole login from whichever page is open, not just that page.
        closeButton.OnClick.AddListener(Cancel);
        Ui.Label(close.GameObject, "Text", "X", 56, Color.White, bold: true).GetComponent<UIRect>()!.Stretch();
        var status = Ui.Label(sheet, "Status", "", 36, Danger);
        status.GetComponent<UIRect>()!.Place(Ui.Bottom, new Vector2(0, -80), new Vector2(860, 90));
        Status = status;
        return sheet;
    }

    private void LoginPage()
    {
        var sheet = NewSheet("social");
        Ui.Label(sheet, "Intro", "Log in to continue to the game.", 40, Muted).GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 230), new Vector2(860, 80));
        var login = Input(sheet, "Login", "E-mail or user name", 340, secret: false);
        var password = Input(sheet, "Password", "Password", 480, secret: true);
        // The fields are read when the button is clicked, so the lambda sees what the player has
        // typed by then.
        var logIn = Button(sheet, "LogIn", "Log in", Brand, () => LogIn(login.Text, password.Text));
        logIn.GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 650), new Vector2(860, 120));
        var signUp = Button(sheet, "SignUpPage", "Create new account", Color.FromHex("#42B72A"), SignUpPage);
        signUp.GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 810), new Vector2(860, 120));
        Ui.Label(sheet, "Grant", "The game receives your public profile.", 32, Muted).GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 960), new Vector2(860, 70));
    }

    private void SignUpPage()
    {
        var sheet = NewSheet("social · sign up");
        var name = Input(sheet, "Name", "Your name", 240, secret: false);
        var login = Input(sheet, "Login", "E-mail or user name", 380, secret: false);
        var password = Input(sheet, "Password", "New password (8 or more)", 520, secret: true);
        var create = Button(sheet, "SignUp", "Sign up", Color.FromHex("#42B72A"), () => SignUp(name.Text, login.Text, password.Text));
        create.GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 690), new Vector2(860, 120));
        // Goes back by building a new login page, so text typed on either page is not carried
        // over.
        var back = Button(sheet, "LoginPage", "Already have an account? Log in", Field, LoginPage, 36, Brand);
        back.GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 850), new Vector2(860, 110));
    }

    private void LogIn(string login, string password)
    {
        // The login name is trimmed but the password is used as typed, since spaces may belong to
        // it: " ann " is sent as "ann", while a login of only spaces is refused here without a
        // network call.
        if (login.Trim().Length == 0 || password.Length == 0) { Say("Enter your e-mail or user name and your password."); return; }
        Say("Logging in…", Muted);
        _ = Answer(_network.LogInAsync(new SocialCredentials(login.Trim(), password), _permissions), r =>
        {
            // Only success closes the panel. After an error the page stays with its fields filled
            // in, and the caller goes on waiting until a later try succeeds or the player cancels.
            if (r.Succeeded) Finish(r);
            else Say(r.Error);
        });
    }

    private void SignUp(string name, string login, string password)
    {
        Say("Creating your account…", Muted);
        _ = Answer(SignUpAndLogInAsync(name.Trim(), login.Trim(), password), r =>
        {
            if (r.Succeeded) Finish(r);
            else Say(r.Error);
        });
    }

    /// <summary>
    /// Creates the account, then logs in with the same name and password, so the player need not
    /// type them again. It runs away from the frame thread and must not touch the page. If the
    /// second step fails, the account has already been made.
    /// </summary>
    private async Task<SocialLoginResult> SignUpAndLogInAsync(string name, string login, string password)
    {
        // An empty name is sent as null, meaning none was given.
        try { await _network.Client.SignUpAsync(login, password, name.Length == 0 ? null : name).ConfigureAwait(false); }
        catch (OutsideException e) { return new SocialLoginResult(e.Message, null); }
        return await _network.LogInAsync(new SocialCredentials(login, password), _permissions).ConfigureAwait(false);
    }

    /// <summary>The friend requests page of the logged-in player: those that came in (each with accept) and a field to send one.</summary>
    public void ShowFriendRequests()
    {
        // Taken once and used by the buttons for as long as this page is open.
        var token = _network.AccessToken?.TokenString;
        var sheet = NewSheet("social · friends");
        // Checked after the sheet is built, because the message needs its status line.
        if (token is null) { Say("Log in first."); return; }
        var to = Input(sheet, "To", "User name or e-mail of a friend", 220, secret: false);
        var send = Button(sheet, "Send", "Send friend request", Brand, () =>
        {
            Say("Sending…", Muted);
            // An empty Error means success, and only then is Value read. The same test picks the
            // colour, muted for success and red for failure.
            _ = Answer(Try(() => _network.Client.SendFriendRequestAsync(token, to.Text.Trim())), r => Say(r.Error.Length == 0 ? $"Request sent to {r.Value!.Name}." : r.Error, r.Error.Length == 0 ? Muted : Danger));
        });
        send.GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 380), new Vector2(860, 110));
        var list = Ui.Rect(sheet, "Incoming").Stretch(50, 530, 50, 150).GameObject;
        // The page appears at once and the rows are added when the reply comes.
        _ = Answer(Try(() => _network.Client.FriendRequestsAsync(token)), r =>
        {
            if (r.Error.Length > 0) { Say(r.Error); return; }
            var incoming = r.Value!.Incoming;
            if (incoming.Count == 0) Ui.Label(list, "None", "No friend requests.", 36, Muted).GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 50), new Vector2(860, 80));
            // Shows at most six requests. Rows are 130 apart and 110 high, leaving 20 between
            // them: the first is placed at 60 and the sixth at 60 + 5 * 130 = 710.
            for (var i = 0; i < incoming.Count && i < 6; i++)
            {
                // Declared inside the loop, so the Accept button of a row keeps its own request
                // and not the last one.
                var from = incoming[i];
                var row = Ui.Box(list, "Request_" + from.Id, Field, 16).GameObject;
                row.GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, 60 + i * 130), new Vector2(860, 110));
                Ui.Label(row, "Name", from.Name, 38, Ink, align: TextAlign.MiddleLeft).GetComponent<UIRect>()!.Stretch(30, 0, 300, 0);
                Button(row, "Accept", "Accept", Brand, () =>
                    _ = Answer(Try(() => _network.Client.AcceptFriendRequestAsync(token, from.Id)), a =>
                    {
                        if (a.Error.Length > 0) { Say(a.Error); return; }
                        // Only the accepted row is removed; the others keep their places, and the
                        // list is not fetched again.
                        GameObject.Destroy(row);
                        Say($"You and {from.Name} are friends.", Muted);
                    }), 36).GetComponent<UIRect>()!.Place(Ui.Right, new Vector2(-140, 0), new Vector2(240, 86));
            }
        });
    }

    /// <summary>
    /// Writes to the current status line, or does nothing when the panel is closed. Red is the
    /// default, so progress and success messages must pass Muted.
    /// </summary>
    private void Say(string text, Color? color = null)
    {
        if (Status == null) return;
        Status.Value = text;
        Status.Color = color ?? Danger;
    }

    /// <summary>
    /// Makes a text box whose typed text and hint are two labels laid over the same area; the field
    /// needs both assigned to show them.
    /// </summary>
    private static InputField Input(GameObject parent, string name, string hint, float y, bool secret)
    {
        var box = Ui.Box(parent, name, Field, 14, raycast: true).GameObject;
        box.GetComponent<UIRect>()!.Place(Ui.Top, new Vector2(0, y), new Vector2(860, 110));
        var field = box.AddComponent<InputField>();
        field.TargetGraphic = box.GetComponent<Image>();
        field.CharacterLimit = 128;
        if (secret) field.ContentType = InputContentType.Password;
        var text = Ui.Label(box, "Text", "", 40, Ink, align: TextAlign.MiddleLeft);
        text.GetComponent<UIRect>()!.Stretch(30, 0, 30, 0);
        var placeholder = Ui.Label(box, "Placeholder", hint, 40, Muted, align: TextAlign.MiddleLeft);
        placeholder.GetComponent<UIRect>()!.Stretch(30, 0, 30, 0);
        field.TextComponent = text;
        field.Placeholder = placeholder;
        return field;
    }

    private static Button Button(GameObject parent, string name, string caption, Color color, Action onClick, float size = 44, Color? ink = null)
    {
        var img = Ui.Box(parent, name, color, 14, raycast: true);
        var b = img.GameObject.AddComponent<Engine.Button>();
        b.TargetGraphic = img;
        b.OnClick.AddListener(onClick);
        Ui.Label(img.GameObject, "Text", caption, size, ink ?? Color.White, bold: true).GetComponent<UIRect>()!.Stretch();
        return b;
    }

    /// <summary>
    /// Result of a network call: Error is empty on success, and Value is meaningful only then.
    /// </summary>
    private sealed record Outcome<T>(T? Value, string Error);

    /// <summary>
    /// Turns an OutsideException into an error text for the page. Other exceptions are not caught
    /// and stay with the task.
    /// </summary>
    private static async Task<Outcome<T>> Try<T>(Func<Task<T>> call)
    {
        try { return new Outcome<T>(await call().ConfigureAwait(false), ""); }
        catch (OutsideException e) { return new Outcome<T>(default, e.Message); }
    }

    /// <summary>
    /// Runs then on the frame thread, since it changes game objects. Callers discard the returned
    /// task, so an outcome must be reported from inside then.
    /// </summary>
    private async Task Answer<T>(Task<T> work, Action<T> then)
    {
        var r = await work.ConfigureAwait(false);
        // The panel is checked when the post runs, not when the work ends, because the player may
        // close it in between; a reply that finds no panel is dropped.
        FrameThread.Post(() => { if (Root != null) then(r); });
    }
}
