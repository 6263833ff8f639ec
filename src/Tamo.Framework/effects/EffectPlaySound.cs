using Tamo.Engine;

namespace Tamo.Framework;

/// <summary>An effect part that plays a sound, by its short name, when its effect starts.</summary>
public class EffectPlaySound : Component
{
    public string _strName = "";

    protected override void OnEnabled() => onEffectPlay();

    public void onEffectPlay() => CWavManager.Current?.PlaySoundAuto(_strName);
}
