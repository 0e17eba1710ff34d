using System.Numerics;
using Varnok.Game.Ui.Kit;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Sessions;

/// <summary>
/// Tells the player once, in a band across the top of the screen, that the data folder takes no files and so nothing
/// of this run will be kept. It outlives scene loads and goes after a while. Main thread.
/// </summary>
public sealed class DataFolderNotice : Component
{
    public const string ObjectName = "Data Folder Notice";
    public const string Message = "NOTHING WILL BE KEPT: the data folder cannot be written to.";

    /// <summary>Over the menus and the HUD, under the loading screen.</summary>
    private const int SortOrder = 4900;

    private const float ShownSeconds = 10;
    private const float FadeSeconds = 1;
    private const float BandHeight = 96;
    private const float Margin = 24;

    private static readonly Color BandColor = new(0.08f, 0.08f, 0.09f, 0.92f);
    private static readonly Color AccentColor = new(1, 0.74f, 0.1f, 1);

    private UiGroup? m_group;
    private float m_shownAt;

    /// <summary>Puts up the notice when the folder takes no files. Once a run.</summary>
    public static void ShowIfReadOnly()
    {
        if (Folders.DataIsWritable || Stage.FindObject(ObjectName) is not null)
            return;
        new SceneObject(ObjectName) { Persistent = true }
            .Add<DataFolderNotice>()
            .Build();
    }

    protected override void OnUpdate()
    {
        float left = m_shownAt + ShownSeconds - Clock.UnscaledTime;
        m_group?.Alpha = Math.Clamp(left / FadeSeconds, 0, 1);
        if (left <= 0)
            Owner.Destroy();
    }

    private void Build()
    {
        m_shownAt = Clock.UnscaledTime;
        var canvas = Owner.Add<UiCanvas>();
        canvas.SortOrder = SortOrder;
        Owner.Add<UiScaler>().Match = 1;
        m_group = Owner.Add<UiGroup>();

        var band = new SceneObject("Band", Owner);
        var bandRect = band.Add<UiRect>();
        (bandRect.AnchorMin, bandRect.AnchorMax, bandRect.Pivot) = (new(0, 1), new(1, 1), new(0.5f, 1));
        (bandRect.OffsetMin, bandRect.OffsetMax) = (new(0, -BandHeight), Vector2.Zero);
        var face = band.Add<UiImage>();
        (face.Color, face.PointerTarget) = (BandColor, false);

        var stripe = new SceneObject("Stripe", band);
        var stripeRect = stripe.Add<UiRect>();
        (stripeRect.AnchorMin, stripeRect.AnchorMax) = (Vector2.Zero, new(1, 0));
        (stripeRect.OffsetMin, stripeRect.OffsetMax) = (Vector2.Zero, new(0, 6));
        var stripeFace = stripe.Add<UiImage>();
        (stripeFace.Color, stripeFace.PointerTarget) = (AccentColor, false);

        var label = new SceneObject("Label", band);
        label.Add<UiRect>().Fill(Margin, 6, Margin, 0);
        var text = label.Add<UiText>();
        (text.Text, text.FontSize, text.Align, text.Wrap) = (Message, 36, UiAlign.Middle, false);
        (text.ShrinkToFit, text.Ellipsis, text.PointerTarget) = (true, true, false);
        text.Font = UIKit.Instance?.Bold ?? UiFont.Bold;
        text.Color = Color.White;
    }
}
