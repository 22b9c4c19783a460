using Brinemaw.Engine;

namespace Brinemaw.Hud;

public sealed partial class PlayerDataUI
{
    /// <summary>The death panel of this HUD; found in the scene when not set.</summary>
    public DeathMenu? deathMenu;

    /// <summary>Opens the death menu and starts its respawn countdown.</summary>
    public void DeathMenuOn()
    {
        deathMenu ??= DeathMenu.instance;
        if (deathMenu is null)
        {
            Debug.LogWarning("There is no death menu in this match.");
            return;
        }
        deathMenu.StartMenu();
    }
}
