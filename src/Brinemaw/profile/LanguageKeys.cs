/*
 * Keeps the order of the text keys for the four languages in one full list. Common is derived from
 * that list by dropping the keys named in ChineseOnly, so a key is added or moved in one place and
 * both orders follow. Static fields are initialised in the order they are written, so Common has
 * to stay below the two fields it reads; placed above them it would find null and the type would
 * fail to initialise. For then picks one of the two finished lists.
 */
namespace Brinemaw.Profile;

/// <summary>The localisation keys in table order (simplified Chinese order; the other tables lack <see cref="ChineseOnly"/>).</summary>
public static class LanguageKeys
{
    /// <summary>
    /// Not an entry of the lists below, so code that walks them does not meet it.
    /// LanguageCreate.Dict stores the version text under the same spelling, taken from its own
    /// literal in LanguageCreate.version, so changing one means changing the other too.
    /// </summary>
    public const string Version = "Version";

    /// <summary>
    /// A key added here also joins Common, unless it is named in ChineseOnly with exactly the same
    /// spelling and case. The filter keeps the order but closes the gaps: T_NetOff_Msg_Exp is
    /// followed here by the five StartQueryMsg keys and then TCD_Message, while in Common
    /// TCD_Message comes directly after T_NetOff_Msg_Exp. From there on a key's index is five lower
    /// in Common, so a position taken from one list must not be used in the other.
    /// </summary>
    public static readonly IReadOnlyList<string> Chinese =
    [
        "ESC_Menu_B1", "ESC_Menu_B2", "ESC_Menu_B3", "Skill_Name1", "Skill_Name2", "Skill_Name3",
        "Skill_Name4", "Skill_Name5", "Skill_Name6", "Time_Pre_Match", "Time_Final_Battle", "Time_Message_01",
        "Time_Message_02", "Time_Message_03", "Time_Message_04", "Time_Message_05", "Time_Message_06", "Time_Message_07",
        "Arena_PreStart", "Results_Title", "Results_L01", "Results_L02", "Results_L03", "Results_L04",
        "Results_L05", "Results_L06", "Results_LBtn", "Results_R01", "Results_R02", "Die_Respawn",
        "Die_BackToMenu", "Die_YouDead", "T_MenuBtn_Play", "T_MenuBtn_CustomGame", "T_MenuBtn_SelectFish", "T_MenuBtn_Settings",
        "T_MenuBtn_Credits", "T_MenuBtn_InputName", "T_CMM_JoinGame", "T_CMM_CreateGame", "T_ServerSettings", "T_CMM_Back",
        "T_CMM_RL_Name", "T_CMM_RL_MatchMode", "T_CMM_RL_Players", "T_CMM_Create_RoomName", "T_CMM_Create_Create", "T_SS_Info",
        "T_SS_NumPlayers", "T_SS_NumInLobby", "T_SS_NumInRooms", "T_SS_ServerAUTO", "T_SS_ServerASIA", "T_SS_ServerAUS",
        "T_SS_ServerCA", "T_SS_ServerEU", "T_SS_ServerIN", "T_SS_ServerJP", "T_SS_ServerKR", "T_SS_ServerRUW",
        "T_SS_ServerRUE", "T_SS_ServerSA", "T_SS_ServerUSE", "T_SS_ServerUSW", "T_SS_ServerCN", "T_Settings_DisplayTitle",
        "T_Settings_DisplayRosolu", "T_Settings_DisplayFullWindow", "T_Settings_SoundTitle", "T_Settings_BGM", "T_Settings_Sound", "T_Settings_Confirm",
        "T_Help_title", "T_Help_Move", "T_Help_Attack", "T_Help_Speed", "T_Help_SkillUp", "T_Help_SkillUpBtn",
        "T_Help_Select_L", "T_Help_Select_R", "T_Help_Tip01", "T_Help_Tip02", "T_Help_Tip03", "T_Help_EmoteMenu",
        "T_Help_EmoteBtn", "T_Help_Tab1", "T_Help_Tab2", "T_Help_Tab3", "T_Help_HP", "T_Help_Ranking",
        "T_Help_Menu", "T_Help_MiniMap", "T_Help_Emoji", "T_Help_SizeLv", "T_Store_Content", "T_Store_Btn",
        "T_SF_INFO_Life", "T_SF_INFO_Damage", "T_SF_INFO_AtkSpeed", "T_SF_INFO_Speed", "T_SF_INFO_Accelerate", "T_SF_INFO_Agility",
        "T_SF_FishType_Vegan", "T_SF_FishType_Meat", "T_SF_FishList_Item01", "T_SF_FishList_Item02", "T_SF_FishList_Item03", "T_SF_FishList_Item04",
        "T_SF_FishList_Item05", "T_SF_FishList_Item06", "T_SF_FishList_Item07", "T_SF_FishList_Item08", "T_SF_FishList_Item09", "T_SF_FishList_Item10",
        "T_SF_AutoSkill", "T_SF_AutoSkill_Tip", "T_GMode_Name01", "T_GMode_Cont01", "T_GMode_Name02", "T_GMode_Cont02",
        "T_SHOP_Btn01", "T_SHOP_Btn02", "T_SHOP_Btn03", "T_SHOP_Btn04", "T_SHOP_Owned", "T_SHOP_MessageBox",
        "T_NetOff_Msg_title", "T_NetOff_Msg_Coins", "T_NetOff_Msg_Exp", "StartQueryMsg_cont", "StartQueryMsg_cont2", "StartQueryMsg_Ok",
        "StartQueryMsg_Cancel", "StartQueryMsg_Cancel2", "TCD_Message", "TCD_Message2", "TCD_Confirm", "TCD_Cancel",
        "TCD_Cancel2", "Help_Tutorial_Btn", "TTL_Step_Msg_001", "TTL_Step_Msg_002", "TTL_Step_Msg_003", "TTL_Step_Msg_004",
        "TTL_Step_Msg_005", "TTL_Step_Msg_006", "TTL_Step_Msg_007", "TTL_Step_Msg_008", "TTL_Step_Msg_009", "TTL_Step_Msg_010",
        "TTL_Step_Msg_011", "TTL_Step_Msg_012", "TTL_Step_Msg_013", "TTL_Step_Msg_014", "TTL_Step_Msg_015", "TTL_Step_Msg_016",
        "TTL_Step_Msg_017", "TTL_Step_Msg_018", "TTL_Step_Msg_019", "TTL_Step_Msg_020", "TTL_Step_Msg_021", "TTL_Step_Msg_022",
        "TTL_Step_Msg_023", "TTL_Step_Msg_024", "TTL_Step_Msg_025", "TTL_Step_Msg_026", "TTL_Step_Msg_027", "TTL_Step_Msg_028",
        "TTL_Step_Msg_029", "TTL_Step_Msg_030", "TTL_Step_Msg_031", "TTL_Step_Msg_032", "TTL_Step_Msg_033", "TTL_Step_Msg_034",
        "TTL_Step_Msg_035", "TTL_Step_Msg_036", "TTL_Step_Msg_037", "TTL_Step_Msg_038", "IGN_ConnectionLost", "IGN_ReconnectSuccess",
        "IGN_PlayerJoined", "IGN_PlayerLeft", "IGN_SaveFailed", "TSLO_Connecting", "TSLO_AutoConnect", "TSLO_ConnectToRegion", "TSLO_EstablishingConnection",
        "TSLO_Random", "TSLO_Creating", "TSLO_Joining", "PD_Status00", "PD_Status01", "PD_Status02",
        "PD_Status03", "PD_Status04", "PD_Status05", "PD_Status06", "PD_Status07", "PD_Status08",
        "PD_Status09", "PD_Status10", "PD_Status11", "PD_Status12", "PD_Status13", "PD_Status14",
        "PD_Status15", "PD_Status16", "PD_Status17", "PD_Status18", "ED_Header", "ED_CreateFailed",
        "ED_JoinFailed", "ED_OnDisconnect", "ED_DisconnectCause_AuthenticationTicketExpired", "ED_DisconnectCause_CustomAuthenticationFailed", "ED_DisconnectCause_DisconnectByClientLogic", "ED_DisconnectCause_DisconnectByServer",
        "ED_DisconnectCause_DisconnectByServerLogic", "ED_DisconnectCause_DisconnectByServerUserLimit", "ED_DisconnectCause_Exception", "ED_DisconnectCause_ExceptionOnConnect", "ED_DisconnectCause_InvalidAuthentication", "ED_DisconnectCause_InvalidRegion",
        "ED_DisconnectCause_MaxCcuReached", "ED_DisconnectCause_OperationNotAllowedInCurrentState", "ED_DisconnectCause_TimeoutDisconnect", "ED_DisconnectCause_Other", "LB_Title", "LB_SubmitBtn",
    ];

    /// <summary>The keys that only the simplified Chinese table holds (the first-run tutorial question's extra lines).</summary>
    public static readonly IReadOnlySet<string> ChineseOnly = new HashSet<string>
    {
        "StartQueryMsg_cont", "StartQueryMsg_cont2", "StartQueryMsg_Ok", "StartQueryMsg_Cancel", "StartQueryMsg_Cancel2"
    };

    /// <summary>The key order of the English, Japanese and traditional Chinese tables.</summary>
    public static readonly IReadOnlyList<string> Common = Chinese.Where(k => !ChineseOnly.Contains(k)).ToArray();

    /// <summary>
    /// Traditional Chinese shares Common with English and Japanese; only simplified Chinese gets
    /// the full list. A value outside the enum also yields Common, whereas LanguageCreate.FileName
    /// and LanguageCreate.Table throw for it, so a newly added language passes here unnoticed but
    /// needs its own case there. The result is the shared list itself, not a copy, and repeated
    /// calls for a language return the same object.
    /// </summary>
    public static IReadOnlyList<string> For(GameManager.Language language) =>
        language == GameManager.Language.Chinese ? Chinese : Common;
}
