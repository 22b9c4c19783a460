using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Lobby;
using Brinemaw.Match;

namespace Brinemaw.Menus;

/// <summary>The match scene's menus: its music and the leave dialog that Escape toggles (continue, exit the match, exit the game).</summary>
public static class MatchMenus
{
    public static void Build(SceneBuilder b)
    {
        var go = b.Create("MatchMenus");
        go.AddComponent<MusicSelector>().musicName = GameMusic.MatchName;
        var canvas = TitleKit.Canvas("LeaveDialogCanvas", 200, go);
        var dialog = TitleKit.Child(canvas.transform, "LeaveGameDialogue");
        dialog.AddComponent<RectTransform>().Stretch();
        TitleKit.Dimmer(dialog.transform, "Dim", 0.5f);
        var panel = TitleKit.Panel(dialog.transform, "Panel", new Vector2(460, 330));
        TitleKit.Title(panel.transform, MenuTexts.Extra("LeaveTitle"));
        var leave = go.AddComponent<NetworkLeaveGameDialogue>();
        leave.leaveGameDialogue = dialog;
        var cont = TitleKit.Button(panel.transform, "Continue", MenuTexts.Get("ESC_Menu_B1"), new Color(0.22f, 0.82f, 0.5f), new Vector2(0.5f, 1), new Vector2(0, -92), new Vector2(320, 56), leave.CloseDialogue, 22, new Vector2(0.5f, 1));
        leave.exitButton = TitleKit.Button(panel.transform, "ExitMatch", MenuTexts.Get("ESC_Menu_B2"), new Color(0.98f, 0.7f, 0.25f), new Vector2(0.5f, 1), new Vector2(0, -160), new Vector2(320, 56), () =>
        {
            leave.CloseDialogue();
            if (MultiplayerGameManager.instance is not { } m) return;
            // over results already shown, exiting is their way back; otherwise the results come first and lead back
            if (m.currentResultsScreen?.GetComponent<EndGameResults>() is { } shown)
            {
                shown.BackToMainMenu();
                return;
            }
            m.DropOutOfGame();
            // without a results screen in this build the match is left at once
            if (!b.World.Templates.Contains(m.resultsScreen)) m.LeaveRoom();
        }, 22, new Vector2(0.5f, 1));
        var script = go.AddComponent<ButtonScript>();
        TitleKit.Button(panel.transform, "ExitGame", MenuTexts.Get("ESC_Menu_B3"), new Color(0.9f, 0.4f, 0.36f), new Vector2(0.5f, 1), new Vector2(0, -228), new Vector2(320, 56), script.GameQuit, 22, new Vector2(0.5f, 1));
        // the dialog steers with the keys and the pad; Escape is the dialog's own toggle
        var screen = dialog.AddComponent<MenuScreen>();
        screen.canBack = false;
        screen.firstSelected = cont;
        dialog.SetActive(false);
    }
}
