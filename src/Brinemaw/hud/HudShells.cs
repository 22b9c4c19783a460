// Minimal shells of HUD pieces that are built later; each call here does nothing until the real class replaces it.
using Brinemaw.Engine;
using Brinemaw.Fish;

namespace Brinemaw.Hud;

/// <summary>Weight marks along the DNA bar (not built yet).</summary>
public sealed class ExpScaleMag : Component
{
    private static readonly WorldLocal<ExpScaleMag?> _instance = new();
    public static ExpScaleMag? instance { get => _instance.Value; set => _instance.Value = value; }
    public void Refresh() { }
    public void MaxLevel() { }
}

/// <summary>Kill counters by victim diet (not built yet).</summary>
public sealed class KillsDisplay : Component
{
    private static readonly WorldLocal<KillsDisplay?> _instance = new();
    public static KillsDisplay? instance { get => _instance.Value; set => _instance.Value = value; }
    public void KillsDisplayChange() { }
}

/// <summary>Air gauge over a fish (not built yet).</summary>
public sealed class DryOutGauge : Component
{
    public void SetTarget(CharacterBase target) { }
}

/// <summary>Name and health tag over a fish (not built yet).</summary>
public sealed class PlayerNametagUI : Component
{
    public void SetTarget(CharacterBase target) { }
}

/// <summary>The interface canvas that holds screen effects (not built yet).</summary>
public sealed class CanvasData : Component
{
    private static readonly WorldLocal<CanvasData?> _instance = new();
    public static CanvasData? instance { get => _instance.Value; set => _instance.Value = value; }
}

/// <summary>Emote anchor that follows a fish (not built yet).</summary>
public sealed class EmotePoint : Component
{
    public void SetTarget(CharacterBase target) { }
}
