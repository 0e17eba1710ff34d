using System.Numerics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>
/// The root of an interface drawn over the window. It covers the window at its scale, so that its objects' world
/// space is window pixels from the bottom left; canvases of a higher order are drawn later and hit first. Main thread.
/// </summary>
public sealed class UiCanvas : Component
{
    private static readonly List<UiCanvas> Active = [];

    /// <summary>The enabled canvases, in drawing order.</summary>
    public static IReadOnlyList<UiCanvas> All => Active;

    public int SortOrder
    {
        get;
        set
        {
            field = value;
            Sort();
        }
    }

    /// <summary>Window pixels per canvas unit: the scaler's choice, or 1 without one.</summary>
    public float ScaleFactor { get; private set; } = 1;

    /// <summary>Whether anything under the canvas takes pointer input.</summary>
    public bool TakesPointers { get; set; } = true;

    public UiRect Frame => Owner.GetOrAdd<UiRect>();

    /// <summary>Sizes the canvas to the window; the interface pass calls it before layout.</summary>
    internal void Fit()
    {
        ScaleFactor = Owner.Get<UiScaler>() is { IsActiveAndEnabled: true } scaler ? scaler.ScaleFor(Display.Size) : 1;
        var rect = Frame;
        rect.Pivot = new(0.5f);
        rect.AnchorMin = rect.AnchorMax = new(0.5f);
        rect.SizeDelta = Display.Size / ScaleFactor;
        Owner.LocalScale = new Vector3(ScaleFactor, ScaleFactor, 1);
        Owner.LocalRotation = Quaternion.Identity;
        Owner.LocalPosition = new Vector3(Display.Size * 0.5f, 0);
    }

    protected override void OnCreated() => Fit();

    protected override void OnEnabled()
    {
        Active.Add(this);
        Sort();
    }

    protected override void OnDisabled() => Active.Remove(this);

    // A stable sort, so that canvases of one order keep the order in which they were enabled.
    private static void Sort()
    {
        var sorted = Active.OrderBy(canvas => canvas.SortOrder).ToArray();
        Active.Clear();
        Active.AddRange(sorted);
    }
}
