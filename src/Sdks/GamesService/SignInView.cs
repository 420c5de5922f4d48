/*
 * Builds the account form in code, checks what was typed, hands it to the games service client and
 * reports one status to every waiting callback. Create lays out the card once, and ShowMode then
 * redraws labels, sizes and button states from the two flags for mode and pending request. Send
 * sets the pending flag and the client's reply clears it, either ending the screen on success or
 * showing the error and leaving the form open. Success, the close cross and the cancel event all
 * end in Finish, which acts once, destroys the view and runs the callbacks.
 */
using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using U = Mainline.Engine.UI.UI;

namespace Mainline.Sdks;

/// <summary>
/// The games service's sign-in screen: account name and password (and a display name for a new account),
/// one line for what went wrong, and the close cross, which ends the sign-in as Canceled. The password lives
/// only in its field and is cleared as soon as it has been sent.
/// </summary>
public sealed class SignInView : Behaviour, ICancelHandler
{
    public const int SortingOrder = 30400;
    public const string SignInHeading = "Sign in to Mainline Games";
    public const string CreateHeading = "Create a Mainline Games account";
    public const string Lead = "Your purchases, achievements and place on the leaderboard follow you to any computer.";

    private GamesServiceClient _client = null!;
    /// <summary>
    /// Callbacks owed the outcome: Create puts in the first, AddWaiter the rest, and Finish gives
    /// them all the same status.
    /// </summary>
    private readonly List<Action<SignInStatus>> _waiters = new();
    /// <summary>
    /// _busy lasts from Send until the client's reply, while _finished is set once by Finish and
    /// never goes back.
    /// </summary>
    private bool _creating, _busy, _finished;

    public InputField Account { get; private set; } = null!;
    public InputField Password { get; private set; } = null!;
    public InputField DisplayName { get; private set; } = null!;
    public Text Heading { get; private set; } = null!;
    public Text Message { get; private set; } = null!;
    public Button Submit { get; private set; } = null!;
    public Button SwitchMode { get; private set; } = null!;
    public Button Close { get; private set; } = null!;
    private Text _submitLabel = null!, _switchLabel = null!;
    private RectTransform _nameRow = null!, _card = null!, _message = null!;

    public bool Creating => _creating;

    internal static SignInView Create(GamesServiceClient client, Action<SignInStatus> onDone)
    {
        var canvas = SdkStyle.OverlayCanvas("GamesSignIn", SortingOrder);
        var view = canvas.GameObject.AddComponent<SignInView>(v => v._client = client);
        view._waiters.Add(onDone);
        view.Build(canvas.Transform);
        // Has to follow Build, because ShowMode writes to the labels, row and card that Build
        // assigns.
        view.ShowMode();
        return view;
    }

    internal void AddWaiter(Action<SignInStatus> onDone) => _waiters.Add(onDone);

    private void Build(Transform root)
    {
        var card = SdkStyle.ModalCard(root, new Vector2(1040, 860));
        // The frame resized in ShowMode is the parent of the content transform that ModalCard
        // returns, so this relies on that nesting.
        _card = (RectTransform)card.Parent!;
        var disc = U.Create("Badge", card, new Vector2(56, -52), new Vector2(88, 88), new Vector2(0, 1), new Vector2(0, 1));
        disc.AddImage(SdkStyle.Amber, UiSprites.Circle(128)).RaycastTarget = false;
        U.CreateStretched("Glyph", disc, 16).AddImage(SdkStyle.InkDark, SdkIcons.Person(64)).RaycastTarget = false;
        Heading = SdkStyle.Label(card, "Heading", SignInHeading, 44, SdkStyle.Ink, new Vector2(168, -58), new Vector2(760, 76), TextAnchor.MiddleLeft, bold: true);
        var lead = SdkStyle.Label(card, "Lead", Lead, 26, SdkStyle.Secondary, new Vector2(56, -166), new Vector2(928, 72));
        lead.LineSpacing = 1.1f;
        Close = SdkStyle.CloseButton(card, new Vector2(-28, -28));
        Close.OnClick.AddListener(() => Finish(SignInStatus.Canceled));

        SdkStyle.Label(card, "AccountLabel", "Account name", 24, SdkStyle.Secondary, new Vector2(56, -252), new Vector2(600, 34));
        Account = SdkStyle.Field(card, "Account", "e.g. ada.l", new Vector2(56, -290), 928);
        Account.CharacterLimit = 32;
        Account.GameObject.AddComponent<DefaultFocus>();
        SdkStyle.Label(card, "PasswordLabel", "Password", 24, SdkStyle.Secondary, new Vector2(56, -386), new Vector2(600, 34));
        Password = SdkStyle.Field(card, "Password", "8 characters or more", new Vector2(56, -424), 928);
        Password.ContentType = ContentType.Password;
        Password.CharacterLimit = 128;
        _nameRow = U.Create("NameRow", card, new Vector2(0, -520), new Vector2(1040, 130), new Vector2(0, 1), new Vector2(0, 1));
        SdkStyle.Label(_nameRow, "NameLabel", "Name shown to other players", 24, SdkStyle.Secondary, new Vector2(56, 0), new Vector2(600, 34));
        DisplayName = SdkStyle.Field(_nameRow, "DisplayName", "e.g. Ada", new Vector2(56, -38), 928);
        DisplayName.CharacterLimit = 32;

        Message = SdkStyle.Label(card, "Message", "", 26, SdkStyle.Danger, new Vector2(56, -658), new Vector2(928, 40), TextAnchor.MiddleLeft);
        // Errors from the client are shown here too, so markup characters in them appear as plain
        // text.
        Message.SupportRichText = false;
        _message = (RectTransform)Message.Transform;
        // Both buttons are placed from the card's bottom corners, so they move with its lower edge
        // when ShowMode changes the height.
        SwitchMode = SdkStyle.SecondaryButton(card, "SwitchMode", "", new Vector2(56, 48), new Vector2(440, SdkStyle.ButtonHeight), new Vector2(0, 0));
        ((RectTransform)SwitchMode.Transform).Pivot = new Vector2(0, 0);
        Submit = SdkStyle.PrimaryButton(card, "Submit", "", new Vector2(-56, 48), new Vector2(440, SdkStyle.ButtonHeight), new Vector2(1, 0));
        ((RectTransform)Submit.Transform).Pivot = new Vector2(1, 0);
        // Both lookups need the button helpers to name their label child "Text"; another name
        // would fail here while building.
        _submitLabel = Submit.Transform.Find("Text")!.GetComponent<Text>()!;
        _switchLabel = SwitchMode.Transform.Find("Text")!.GetComponent<Text>()!;
        Submit.OnClick.AddListener(Send);
        // Only the mode flips; text already typed in the fields stays.
        SwitchMode.OnClick.AddListener(() => { _creating = !_creating; ShowMode(); });
        // When creating, the display name field still follows, so Enter in the password sends only
        // in sign-in mode.
        Password.OnSubmit.AddListener(_ => { if (!_creating) Send(); });
        DisplayName.OnSubmit.AddListener(_ => Send());
    }

    private void ShowMode()
    {
        Heading.Value = _creating ? CreateHeading : SignInHeading;
        _submitLabel.Value = _busy ? (_creating ? "Creating…" : "Signing in…") : _creating ? "Create account" : "Sign in";
        _switchLabel.Value = _creating ? "I have an account" : "Create an account";
        _nameRow.GameObject.SetActive(_creating);
        // The card grows by the display name's row for a new account.
        _card.SizeDelta = new Vector2(1040, _creating ? 860 : 730);
        // With the name row hidden the message takes that row's place at -520, and the card loses
        // the row's 130 units (860 to 730).
        _message.AnchoredPosition = new Vector2(56, _creating ? -658 : -520);
        Submit.Interactable = SwitchMode.Interactable = !_busy;
        // Every redraw wipes the message, so a caller with an error to show must set it after this
        // call.
        Message.Value = "";
    }

    /// <summary>Sends what was entered, once; nothing leaves for a form that breaks the service's rules.</summary>
    public void Send()
    {
        // Enter in a field reaches this method without the submit button, so disabling the button
        // alone would not stop a second request.
        if (_busy || _finished) return;
        // Folded before the check, so " Ada.L " is sent as "ada.l"; the password is taken exactly
        // as typed, spaces included.
        string account = Account.Text.Trim().ToLowerInvariant();
        string password = Password.Text;
        string display = DisplayName.Text.Trim();
        // The first failing rule wins, account name before password. A 7-character password is
        // refused only when creating; signing in needs just a non-empty one.
        string? problem = account.Length is < 3 or > 32 || !account.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c is '.' or '_' or '-')
            ? "An account name is 3 to 32 letters, digits, dots, dashes or underscores."
            : password.Length < 8 && _creating ? "A password has at least 8 characters."
            : password.Length == 0 ? "Enter your password."
            : null;
        if (problem is not null)
        {
            Message.Value = problem;
            return;
        }
        _busy = true;
        ShowMode();
        // The local copy still goes to the client, and after a failed attempt the password has to
        // be typed again.
        Password.SetTextWithoutNotify("");
        // The third argument is null when signing in; when creating it is the display name, or the
        // account name if that was left blank.
        _client.SignInWithPassword(account, password, _creating ? (display.Length == 0 ? account : display) : null, error =>
        {
            _busy = false;
            // The screen may have been canceled or destroyed while the request ran; its waiters or
            // widgets are then no longer this reply's to touch.
            if (!this || _finished) return;
            if (error is null)
            {
                Finish(SignInStatus.Success);
                return;
            }
            ShowMode();
            Message.Value = error;
        });
    }

    public void OnCancel(BaseEventData e) => Finish(SignInStatus.Canceled);

    private void Finish(SignInStatus status)
    {
        // Several routes can end the screen, for instance a cancel followed by a late reply; the
        // first one decides the status.
        if (_finished) return;
        _finished = true;
        // Released before the callbacks run, so a waiter that looks at the client no longer finds
        // this view, and only if the client still points to this one.
        if (_client.SignInScreen == this) _client.SignInScreen = null;
        Destroy(GameObject);
        foreach (var w in _waiters) w(status);
        _waiters.Clear();
    }

    protected override void OnDestroy()
    {
        // Covers destruction that did not go through Finish, so the client does not keep a
        // reference to a dead view.
        if (_client?.SignInScreen == this) _client.SignInScreen = null;
    }
}
