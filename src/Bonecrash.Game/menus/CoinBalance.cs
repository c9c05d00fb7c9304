using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>A label that shows the player's coins as stored, while its panel is up.</summary>
public sealed class CoinBalance : Component
{
    public Label? Text;

    public override void OnFrame() => Text?.SetNumber(Host.Settings.GetInt(SettingsKeys.Money));
}
