/// <summary>
/// The player's options, kept on the device as the flat JSON object "SettingData". Members are written in
/// this order; a member missing from a stored object keeps its default, unknown members are ignored.
/// </summary>
public sealed class SettingData
{
    public enum kLOGIN_TYPE
    {
        None = 0,
        Google = 1,
        PlayGames = 2,
        Facebook = 3,
        Twitter = 4,
        Guest = 5,
        Apple = 6,
        GameCenter = 7,
    }

    /// <summary>Last sign-in provider.</summary>
    public kLOGIN_TYPE LOGIN_TYPE = kLOGIN_TYPE.None;
    /// <summary>Vibration on.</summary>
    public bool VIB = true;
    /// <summary>Music volume: 1 on, 0 off.</summary>
    public float BGM_VOLUMN = 1f;
    /// <summary>Effect (and voice) volume: 1 on, 0 off.</summary>
    public float SFX_VOLUMN = 1f;
    /// <summary>Notifications wanted.</summary>
    public bool PUSH = true;
    /// <summary>The first start has not been completed yet.</summary>
    public bool IS_FIRST_CONNECTION = true;
    /// <summary>The permission question was answered.</summary>
    public bool IS_CHECK_PERMISSION;
    /// <summary>The privacy policy was accepted.</summary>
    public bool IS_CHECK_POLICY;
    /// <summary>Personalised advertisements allowed.</summary>
    public bool IS_PERSONAL_AD;
    /// <summary>The do-not-sell choice.</summary>
    public bool IS_DO_NOT_SELL;
    /// <summary>Treated as age-restricted until the player answers.</summary>
    public bool IS_AGE_RESTRICTED_USER = true;
}
