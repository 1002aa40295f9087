namespace Capsid.Game.Core;

/// <summary>Every stored value of the game. The numbers and the stored names are the on-device format.</summary>
public enum PrefKey
{
    TutorialCompleted = 3,
    TutorialProgression = 4,
    BestScore1 = 5,
    BestScore2 = 6,
    BestScore3 = 7,
    BestScore4 = 8,
    InterstitialOnGameStart = 9,
    NoSkipInterstitialCounter = 10,
    Config_SoundVolume = 11,
    Config_MusicVolume = 12,
    Config_Pad_HasDeadArea = 13,
    Config_Pad_CanVibrate = 14,
    Config_Pad_IsFixed = 15,
    Config_Pad_Type = 16,
    Config_Pad_Size = 17,
    Config_Pad_Hijack = 18,
    TWITTER_USER_ID = 19,
    TWITTER_USER_SCREEN_NAME = 20,
    TWITTER_USER_TOKEN = 21,
    TWITTER_USER_TOKEN_SECRET = 22,
    Config_Access_Shake = 40,
    Config_Access_ReducedFlashes = 41,
    Config_Access_SafePalette = 42,
    Config_Access_TextScale = 43,
    Config_Access_GameSpeed = 44,
    BestScoreSpeed85 = 45,
    BestScoreSpeed70 = 46,
}
