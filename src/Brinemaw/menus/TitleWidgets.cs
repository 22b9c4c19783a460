using System.Globalization;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Lobby;
using Brinemaw.Platform;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>The logo rides a slow swell.</summary>
public sealed class LogoSway : Component
{
    private Vector2 _base;
    private bool _set;
    protected override void Update()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null) return;
        if (!_set) { _base = rt.anchoredPosition; _set = true; }
        float t = Time.unscaledTime;
        rt.anchoredPosition = _base + new Vector2(0, MathF.Sin(t * 0.9f) * 5f);
        transform.localEulerAngles = new Vector3(0, 0, MathF.Sin(t * 0.6f) * 1.2f);
    }
}

/// <summary>The title camera drifts a little, as if bobbing at the surface.</summary>
public sealed class CameraDrift : Component
{
    private Vector3 _base;
    protected override void Start() => _base = transform.position;
    protected override void LateUpdate()
    {
        float t = Time.unscaledTime;
        transform.position = _base + new Vector3(MathF.Sin(t * 0.13f) * 3f, MathF.Sin(t * 0.4f) * 0.25f, 0);
    }
}

/// <summary>Entry-point buttons are clickable only where something is there to open.</summary>
public sealed class EntryButtonState : Component
{
    private TitleMenu? _menu;
    private Dictionary<Button, string> _buttons = new();
    public void Set(TitleMenu menu, Dictionary<Button, string> buttons) { _menu = menu; _buttons = buttons; }
    protected override void Update()
    {
        if (_menu == null) return;
        foreach (var (b, entry) in _buttons) if (b) b.interactable = _menu.CanOpen(entry);
    }
}

/// <summary>The title's connection line: region and ping, or "Not connected."</summary>
public sealed class ServerLine : Component
{
    public Text? text;
    protected override void LateUpdate()
    {
        if (text == null) return;
        var c = RoomNetwork.Client;
        text.text = c is { IsConnectedAndReady: true }
            ? string.Format(CultureInfo.InvariantCulture, MenuTexts.Get("T_SS_Info"), RegionSelector.convertRegionText(c.CurrentRegion), c.Ping)
            : MenuTexts.Extra("NotConnected");
    }
}

/// <summary>The wallet of the profile card, in gold, silver and copper.</summary>
public sealed class WalletLabel : Component
{
    public Text? text;
    protected override void LateUpdate()
    {
        if (text != null && GameManager.instance is { } gm) text.text = LoginBonus.CoinLabel(gm.Pdata.Money);
    }
}

/// <summary>Marks the region button of the region the lobby connects to.</summary>
public sealed class RegionButtonMark : Component
{
    private string _code = "";
    private RoomLobby? _lobby;
    private GameObject? _mark;
    public void Set(string code, RoomLobby? lobby, GameObject mark) { _code = code; _lobby = lobby; _mark = mark; }
    protected override void LateUpdate()
    {
        var lobby = _lobby ?? RoomLobby.instance;
        bool chosen = lobby?.autoConnectRegion == _code;
        if (_mark != null && _mark.activeSelf != chosen) _mark.SetActive(chosen);
    }
}

/// <summary>Backing out of the settings without confirming puts the stored volumes back.</summary>
public sealed class VolumeRestore : Component
{
    protected override void OnDisable()
    {
        if (GameManager.instance is not { } gm || SceneController.instance is not { } sc) return;
        sc.BGMvolume(gm._settingData.MusicVolume);
        sc.SFXVolume(gm._settingData.SoundVolume);
    }
}

/// <summary>Builds the calendar's days whenever its screen opens.</summary>
public sealed class OpenCalendar : Component
{
    public LoginBonus? bonus;
    protected override void OnEnable() => bonus?.Open();
}
