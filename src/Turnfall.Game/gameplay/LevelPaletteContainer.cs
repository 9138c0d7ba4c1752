/*
 * Supplies the palette list that LevelPaletteController indexes by level number, then takes its
 * pick back through SetColors to recolour the level.
 */
using Turnfall.Engine;
using Turnfall.Engine.Rendering;
using Turnfall.Game.App;

namespace Turnfall.Game.Gameplay;

/// <summary>The colour palettes, in cycle order, and the three shared materials they are written into.</summary>
public sealed class LevelPaletteContainer : ScriptableSingleton<LevelPaletteContainer>
{
    /// <summary>
    /// Order decides which level gets which entry: with three palettes, level 4 takes index 1.
    /// </summary>
    public List<PaletteInfo> paletteInfos = new();
    public Material? blockMaterial;
    public Material? staticMaterial;
    public Material? groundMaterial;

    public IReadOnlyList<PaletteInfo> PaletteInfos => paletteInfos;

    /// <summary>
    /// Mutates the material objects in place, with no event raised; BlockArrow notices by comparing
    /// colours each update. A null material is skipped.
    /// </summary>
    public void SetColors(PaletteInfo paletteInfo)
    {
        if (blockMaterial is not null) blockMaterial.Color = paletteInfo.blockColor;
        if (staticMaterial is not null) staticMaterial.Color = paletteInfo.staticColor;
        if (groundMaterial is not null) groundMaterial.Color = paletteInfo.groundColor;
    }

    public sealed class PaletteInfo
    {
        public Color blockColor;
        public Color staticColor;
        public Color groundColor;
    }
}
