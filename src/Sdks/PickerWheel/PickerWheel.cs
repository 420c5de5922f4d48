using System.Numerics;
using Mainline.Engine;
using Mainline.Engine.UI;
using Mainline.Tween;
using U = Mainline.Engine.UI.UI;

namespace Mainline.Sdks;

/// <summary>
/// A prize wheel: pieces laid clockwise from the pointer at the top, each with its face colour, icon,
/// label, coins and weight. <see cref="Spin"/> picks a piece by weight, works out an angle inside that
/// piece and turns the wheel there over a few seconds, easing out, the pointer ticking past every piece
/// border; at rest it calls <see cref="OnSpinEnd"/> with the piece under the pointer.
/// </summary>
public sealed class PickerWheel : Behaviour
{
    /// <summary>How far into its piece the pointer may stop, so it never rests on a border.</summary>
    public const float LandingMargin = 0.18f;

    public List<WheelPiece> pieces = new();

    /// <summary>Seconds a spin takes.</summary>
    public float spinDuration = 5f;

    /// <summary>Whole turns before the wheel starts looking for its piece.</summary>
    public int fullTurns = 5;

    public AudioClip? tickSound;

    /// <summary>The rotating disc (face, labels and icons).</summary>
    public RectTransform? disc;

    /// <summary>The pointer that kicks at each piece border.</summary>
    public RectTransform? pointer;

    /// <summary>Glow over the piece the wheel stopped on.</summary>
    public Image? winGlow;

    private readonly List<Text> _labels = new();
    private AudioSource? _tickSource;
    private Action<float>? _setAngle;
    private Action? _finish;
    private Tweener? _spin;
    private float _angle;
    private long _border;
    private int _pendingIndex = -1;
    private float _kick;
    private float _glowPhase;

    /// <summary>Called at the end of each spin with the piece under the pointer; the caller sets it.</summary>
    public Action<WheelPiece>? OnSpinEnd { get; set; }

    /// <summary>Raised after <see cref="OnSpinEnd"/> (for interface bindings that need no piece).</summary>
    public UiEvent onSpinEnded = new();

    public bool IsSpinning => _spin is not null;

    /// <summary>The wheel's rotation in degrees, anticlockwise.</summary>
    public float Angle => _angle;

    /// <summary>Piece borders the pointer has passed since the wheel was made.</summary>
    public int Ticks { get; private set; }

    /// <summary>The plan of the spin running now or of the last one.</summary>
    public WheelSpinPlan? LastSpin { get; private set; }

    /// <summary>The piece the last spin stopped on (none before the first).</summary>
    public WheelPiece? LastPiece { get; private set; }

    public int PieceIndexUnderPointer => PieceIndexAt(_angle, pieces.Count);

    public WheelPiece? PieceUnderPointer => pieces.Count == 0 ? null : pieces[PieceIndexUnderPointer];

    /// <summary>
    /// Builds a wheel of <paramref name="diameter"/> canvas units under <paramref name="parent"/>: a rim
    /// with lamps, the painted disc with each piece's icon and label, a hub and the pointer.
    /// </summary>
    public static PickerWheel Create(Transform parent, string name, float diameter, IReadOnlyList<WheelPiece> pieces, Vector2? anchoredPosition = null)
    {
        ArgumentNullException.ThrowIfNull(pieces);
        var root = U.Create(name, parent, anchoredPosition ?? Vector2.Zero, new Vector2(diameter, diameter));

        var shadow = U.Create("Shadow", root, new Vector2(0, -14), new Vector2(diameter * 1.02f, diameter * 1.02f));
        shadow.AddImage(new Color(0, 0, 0, 0.45f), WheelArt.SoftDisc()).RaycastTarget = false;
        U.CreateStretched("Rim", root).AddImage(Color.White, WheelArt.Rim(pieces.Count)).RaycastTarget = false;

        float face = diameter * WheelArt.FaceFraction;
        var disc = U.Create("Disc", root, Vector2.Zero, new Vector2(face, face));
        U.CreateStretched("Face", disc).AddImage(Color.White, WheelArt.Face(pieces)).RaycastTarget = false;

        var glow = U.CreateStretched("WinGlow", disc);
        var glowImage = glow.AddImage(new Color(1f, 0.93f, 0.55f, 0f), WheelArt.SoftDisc());
        glowImage.RaycastTarget = false;
        glowImage.Type = ImageType.Filled;
        glowImage.FillMethod = FillMethod.Radial360;
        glowImage.FillOrigin = FillOrigins.RadialTop;
        glowImage.FillClockwise = true;
        glowImage.FillAmount = pieces.Count == 0 ? 0 : 1f / pieces.Count;

        var wheel = root.GameObject.AddComponent<PickerWheel>(w =>
        {
            w.pieces = new List<WheelPiece>(pieces);
            w.disc = disc;
            w.winGlow = glowImage;
            w.tickSound = WheelArt.TickSound;
        });

        float r = face * 0.5f;
        float seg = pieces.Count == 0 ? 360f : 360f / pieces.Count;
        for (int i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var slot = U.CreateStretched("Piece" + i, disc);
            slot.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -(i + 0.5f) * seg * MathUtil.Deg2Rad);
            if (p.Icon is { } icon)
            {
                float size = MathF.Min(r * 0.2f, 80f);
                U.Create("Icon", slot, new Vector2(0, r * 0.82f), new Vector2(size, size)).AddImage(Color.White, icon).RaycastTarget = false;
            }
            // Across the piece, so the prize under the pointer reads upright at rest.
            var label = U.Create("Label", slot, new Vector2(0, r * 0.6f), new Vector2(r * 0.5f, r * 0.2f));
            var text = label.AddText(p.Label, (int)MathF.Round(MathF.Min(44f, r * 0.12f)), p.LabelColor, TextAnchor.MiddleCenter, bold: true);
            text.RaycastTarget = false;
            text.HorizontalOverflow = HorizontalWrapMode.Overflow;
            text.ResizeTextForBestFit = true;
            text.ResizeTextMaxSize = text.FontSize;
            text.ResizeTextMinSize = 18;
            wheel._labels.Add(text);
        }

        float hub = diameter * 0.17f;
        var hubRt = U.Create("Hub", root, Vector2.Zero, new Vector2(hub, hub));
        hubRt.AddImage(Color.White, WheelArt.Hub()).RaycastTarget = false;

        var pointer = U.Create("Pointer", root, new Vector2(0, diameter * 0.5f + diameter * 0.035f), new Vector2(diameter * 0.11f, diameter * 0.15f),
            new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.78f));
        pointer.AddImage(Color.White, WheelArt.Pointer()).RaycastTarget = false;
        wheel.pointer = pointer;
        return wheel;
    }

    protected override void Awake()
    {
        _setAngle = SetAngle;
        _finish = Finish;
        _tickSource = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>(s => { s.PlayOnAwake = false; s.Loop = false; s.Volume = 0.7f; });
        SetAngle(_angle);
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (_kick > 0f)
        {
            // The pointer springs back after each border it is knocked by.
            _kick = MathF.Max(0f, _kick - dt * 160f);
            if (pointer) pointer!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _kick * MathUtil.Deg2Rad);
        }
        if (winGlow && LastPiece is not null && !IsSpinning)
        {
            _glowPhase += dt;
            winGlow!.Color = winGlow.Color.WithAlpha(0.28f + 0.16f * MathF.Sin(_glowPhase * 5f));
        }
    }

    /// <summary>A wheel taken away mid-spin still pays: the spin ends where it was going.</summary>
    protected override void OnDisable()
    {
        if (IsSpinning) _spin!.Complete();
    }

    /// <summary>
    /// Starts a spin. False (and nothing happens) while a spin is running or when no piece can come up.
    /// </summary>
    public bool Spin()
    {
        if (IsSpinning) return false;
        if (!pieces.Exists(static p => p.CanComeUp))
        {
            Debug.LogWarning("Picker wheel has no piece that can come up");
            return false;
        }
        var plan = PlanSpin(EngineContext.Current.Random);
        LastSpin = plan;
        _pendingIndex = plan.PieceIndex;
        if (winGlow) winGlow!.Color = winGlow.Color.WithAlpha(0f);
        _spin = Tweens.To(() => _angle, _setAngle!, plan.EndAngle, MathF.Max(0.1f, spinDuration))
            .SetEase(Ease.OutQuart).SetTarget(this).OnComplete(_finish);
        return true;
    }

    /// <summary>Picks a piece by weight and the angle the wheel will rest at, from where it stands now.</summary>
    public WheelSpinPlan PlanSpin(Random random) => PlanSpin(random, _angle);

    /// <summary>Picks a piece by weight and the angle the wheel will rest at, turning from <paramref name="fromAngle"/>.</summary>
    public WheelSpinPlan PlanSpin(Random random, float fromAngle)
    {
        ArgumentNullException.ThrowIfNull(random);
        int index = PickIndex(pieces, random.NextDouble());
        int n = pieces.Count;
        float seg = 360f / n;
        float into = LandingMargin + (float)random.NextDouble() * (1f - 2f * LandingMargin);
        float target = (index + into) * seg;
        // Clockwise (the angle falls) through whole turns, then on to the target.
        float rest = Normalize(Normalize(fromAngle) - target);
        float end = fromAngle - Math.Max(1, fullTurns) * 360f - rest;
        return new WheelSpinPlan(index, fromAngle, end);
    }

    /// <summary>The piece whose share of the total weight holds <paramref name="u"/> (0 ≤ u &lt; 1); pieces that cannot come up are skipped.</summary>
    public static int PickIndex(IReadOnlyList<WheelPiece> pieces, double u)
    {
        double total = 0;
        for (int i = 0; i < pieces.Count; i++) if (pieces[i].CanComeUp) total += pieces[i].Weight;
        if (total <= 0) throw new InvalidOperationException("no piece can come up");
        double at = Math.Clamp(u, 0, 1) * total;
        int last = -1;
        for (int i = 0; i < pieces.Count; i++)
        {
            if (!pieces[i].CanComeUp) continue;
            last = i;
            at -= pieces[i].Weight;
            if (at < 0) return i;
        }
        return last;
    }

    /// <summary>The piece under the pointer when the wheel stands at <paramref name="angle"/> degrees (anticlockwise).</summary>
    public static int PieceIndexAt(float angle, int count)
    {
        if (count <= 0) return -1;
        float seg = 360f / count;
        return Math.Clamp((int)(Normalize(angle) / seg), 0, count - 1);
    }

    private static float Normalize(float degrees)
    {
        float a = degrees % 360f;
        return a < 0f ? a + 360f : a;
    }

    private void SetAngle(float angle)
    {
        _angle = angle;
        if (disc) disc!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathUtil.Deg2Rad);
        if (pieces.Count == 0) return;
        long border = (long)MathF.Floor(angle / (360f / pieces.Count));
        if (border == _border) return;
        Ticks += (int)Math.Min(int.MaxValue, Math.Abs(border - _border));
        _border = border;
        if (!IsSpinning) return;
        _kick = 22f;
        // One source restarted at each border: a ratchet, and no allocation per tick.
        if (tickSound is null || !_tickSource) return;
        if (!ReferenceEquals(_tickSource!.Clip, tickSound)) _tickSource.Clip = tickSound;
        _tickSource.Play();
    }

    private void Finish()
    {
        _spin = null;
        // At rest the angle goes back into one turn, so however many spins follow it stays precise.
        _angle = Normalize(_angle);
        if (pieces.Count > 0) _border = (long)MathF.Floor(_angle / (360f / pieces.Count));
        int index = PieceIndexUnderPointer;
        if (index != _pendingIndex) Debug.LogError($"Picker wheel stopped on piece {index}, not the piece {_pendingIndex} it picked");
        var piece = pieces[index];
        LastPiece = piece;
        _glowPhase = 0f;
        if (winGlow)
        {
            float seg = 360f / pieces.Count;
            winGlow!.RectTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -index * seg * MathUtil.Deg2Rad);
        }
        try { OnSpinEnd?.Invoke(piece); }
        catch (Exception e) { Debug.LogException(e); }
        onSpinEnded.Invoke();
    }
}
