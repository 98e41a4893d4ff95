using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;

namespace Roarshambo.Game.menu;

/// <summary>The coin beside a shop price: shown only while there is a price, not beside the "-" of a maxed row.</summary>
public sealed class PriceCoinIcon : Component
{
    public UiImage img_coin = null!;
    public Label txt_price = null!;

    protected override void OnUpdate() => img_coin.Alpha = txt_price.Text is "" or "-" ? 0f : 1f;
}
