using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using U = Mainline.Engine.UI.UI;

namespace Mainline.Sdks;

/// <summary>
/// One consent form: loaded after an update, shown once. Its two answers are of equal weight; a form
/// closed without an answer (Escape, the gamepad's B) leaves the status as it was.
/// </summary>
public sealed class ConsentForm
{
    public const string Heading = "Your privacy";
    public const string Body =
        "Mainline and its partners would like to use data about how you play — which screens you open, the trains you buy, " +
        "the advertisements you see — to measure and improve the game and to choose advertisements that suit you.\n\n" +
        "Nothing is sent until you answer. You can play the whole game either way.";
    public const string ConsentLabel = "Consent";
    public const string DoNotConsentLabel = "Do not consent";

    /// <summary>Above the game and its ads, below the toast.</summary>
    public const int SortingOrder = 30500;

    private bool _used;
    private Action<FormError?>? _onDismissed;
    private ConsentFormView? _view;

    private ConsentForm() { }

    /// <summary>The form on screen now, if any.</summary>
    public static ConsentForm? Showing => ConsentInformation.S.Showing;

    public ConsentFormView? View => _view;

    /// <summary>Loads a form for this player; the callback runs on the main thread with the form or an error.</summary>
    public static void Load(Action<ConsentForm?, FormError?> onLoad)
    {
        ArgumentNullException.ThrowIfNull(onLoad);
        var ctx = EngineContext.Current;
        ctx.Post(() =>
        {
            if (!ConsentInformation.S.Updated) onLoad(null, new FormError(FormError.NotUpdated, "Consent information has not been updated"));
            else if (!ConsentInformation.IsConsentFormAvailable()) onLoad(null, new FormError(FormError.NoForm, "No consent form is available for this player"));
            else onLoad(new ConsentForm(), null);
        });
    }

    /// <summary>Shows the form; <paramref name="onDismissed"/> runs when it goes (null) or at once with an error.</summary>
    public void Show(Action<FormError?> onDismissed)
    {
        var ctx = EngineContext.Current;
        if (_used)
        {
            ctx.Post(() => onDismissed?.Invoke(new FormError(FormError.AlreadyUsed, "This form has been shown already; load another")));
            return;
        }
        if (ConsentInformation.S.Showing is not null)
        {
            ctx.Post(() => onDismissed?.Invoke(new FormError(FormError.AnotherShowing, "Another consent form is on screen")));
            return;
        }
        _used = true;
        _onDismissed = onDismissed;
        ConsentInformation.S.Showing = this;
        _view = ConsentFormView.Create(this);
    }

    internal void Answer(ConsentChoice choice)
    {
        if (choice != ConsentChoice.None) ConsentInformation.Record(choice);
        Dismiss();
    }

    private void Dismiss()
    {
        if (ConsentInformation.S.Showing != this) return;
        ConsentInformation.S.Showing = null;
        if (_view) EngineObject.Destroy(_view!.GameObject);
        _view = null;
        var done = _onDismissed;
        _onDismissed = null;
        done?.Invoke(null);
    }
}

/// <summary>The form on screen: heading, text and the two answers on a navy card.</summary>
public sealed class ConsentFormView : Behaviour, ICancelHandler
{
    private ConsentForm _form = null!;

    public Button ConsentButton { get; private set; } = null!;
    public Button DoNotConsentButton { get; private set; } = null!;

    internal static ConsentFormView Create(ConsentForm form)
    {
        var canvas = SdkStyle.OverlayCanvas("ConsentForm", ConsentForm.SortingOrder);
        var view = canvas.GameObject.AddComponent<ConsentFormView>(v => v._form = form);
        view.Build(canvas.Transform);
        return view;
    }

    private void Build(Transform root)
    {
        var card = SdkStyle.ModalCard(root, new Vector2(1120, 660));
        var badge = U.Create("Shield", card, new Vector2(56, -56), new Vector2(88, 88), new Vector2(0, 1), new Vector2(0, 1));
        badge.AddImage(SdkStyle.Amber, UiSprites.Circle(128)).RaycastTarget = false;
        U.CreateStretched("Glyph", badge, 18).AddImage(SdkStyle.InkDark, SdkIcons.Shield(64)).RaycastTarget = false;
        SdkStyle.Label(card, "Heading", ConsentForm.Heading, 48, SdkStyle.Ink, new Vector2(168, -62), new Vector2(880, 76), TextAnchor.MiddleLeft, bold: true);
        var body = SdkStyle.Label(card, "Body", ConsentForm.Body, 28, SdkStyle.Secondary, new Vector2(56, -176), new Vector2(1008, 300));
        body.LineSpacing = 1.15f;
        DoNotConsentButton = SdkStyle.SecondaryButton(card, "DoNotConsent", ConsentForm.DoNotConsentLabel, new Vector2(-256, 64), new Vector2(440, SdkStyle.ButtonHeight), new Vector2(0.5f, 0));
        ConsentButton = SdkStyle.PrimaryButton(card, "Consent", ConsentForm.ConsentLabel, new Vector2(256, 64), new Vector2(440, SdkStyle.ButtonHeight), new Vector2(0.5f, 0));
        ((RectTransform)DoNotConsentButton.Transform).Pivot = new Vector2(0.5f, 0);
        ((RectTransform)ConsentButton.Transform).Pivot = new Vector2(0.5f, 0);
        ConsentButton.GameObject.AddComponent<DefaultFocus>();
        ConsentButton.OnClick.AddListener(() => _form.Answer(ConsentChoice.Consent));
        DoNotConsentButton.OnClick.AddListener(() => _form.Answer(ConsentChoice.DoNotConsent));
    }

    /// <summary>Escape or B: the form goes without an answer.</summary>
    public void OnCancel(BaseEventData e) => _form.Answer(ConsentChoice.None);
}
