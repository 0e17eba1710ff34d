/*
 * Holds the fixed renderer values of the four quality levels, which Of looks up by number.
 * GameSettings copies some of them into the player's own settings when a level is chosen, and the
 * sliders are shares that it turns into real units.
 */
using Varnok.Host.Graphics;

namespace Varnok.Game.Sessions;

/// <summary>What one quality level asks of the renderer. Immutable, any thread.</summary>
public sealed record QualityPreset(
    float renderScaleSlider,
    int shadows,
    float viewDistanceSlider,
    bool post,
    int msaa,
    bool hdr,
    int textureMipLimit,
    float lodBias,
    AnisotropicFiltering anisotropic,
    int additionalLights,
    bool ssao
)
{
    /// <summary>
    /// Through GameSettings the sliders give a render scale of 0.5 + 0.5 * 0.3 = 0.65 and a view
    /// distance of 400 + 2600 * 0.1 = 660 m.
    /// </summary>
    public static readonly QualityPreset Low = new(
        0.3f,
        0,
        0.1f,
        false,
        1,
        false,
        1,
        0.6f,
        AnisotropicFiltering.Off,
        0,
        false
    );
    public static readonly QualityPreset Medium = new(
        0.6f,
        1,
        0.3f,
        false,
        1,
        false,
        0,
        1.0f,
        AnisotropicFiltering.PerTexture,
        2,
        false
    );
    public static readonly QualityPreset High = new(
        0.85f,
        2,
        0.55f,
        true,
        2,
        true,
        0,
        1.5f,
        AnisotropicFiltering.PerTexture,
        4,
        false
    );
    /// <summary>
    /// GameSettings.RewriteQualityDependents does not read this record but writes its own 1, 2, 1
    /// and 1 for level 3; a change to the sliders, shadows or post here must be made there too.
    /// </summary>
    public static readonly QualityPreset Ultra = new(
        1.0f,
        2,
        1.0f,
        true,
        4,
        true,
        0,
        2.0f,
        AnisotropicFiltering.Forced,
        8,
        true
    );

    /// <summary>The record of a quality level; anything but 0, 1 and 2 counts as ULTRA.</summary>
    public static QualityPreset Of(int quality) =>
        quality switch
        {
            1 => Medium,
            2 => High,
            0 => Low,
            _ => Ultra,
        };
}
