using Roarshambo.Engine.Scenes;
using Roarshambo.Engine.UI;
using Roarshambo.Game.context;

namespace Roarshambo.Game.menu;

/// <summary>The main menu's coin count: follows the saved coins, so a reward or a purchase shows at once.</summary>
public sealed class MenuCoinDisplay : Component
{
    public Label txt_menu_coin = null!;

    private int _shown = -1;
    private bool _hasShown;

    protected override void OnUpdate()
    {
        if (World.GameContextOrNull is not { } context || context.DataSavedBasicScript.Count == 0)
        {
            return;
        }
        var coins = context.SavedCoins;
        var value = coins.RequestDataValueInt();
        if (_hasShown && value == _shown)
        {
            return;
        }
        _hasShown = true;
        _shown = value;
        txt_menu_coin.Text = coins.RequestDataValueString();
    }
}
