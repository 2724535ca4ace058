using System.Collections;
using Engine;
using Engine.UI;

/// <summary>
/// Keeps a guest's progress safe: links an e-mail and password of the game's own (or the configured identity
/// provider's account) to this account, or signs in to an account that already holds them. The provider's button
/// shows only when the server has a provider to offer. The password never leaves this pop-up but to the server.
/// </summary>
public sealed class UIAccountLink : SLayer
{
    public const int kTEXT_LINK_FAILED = 1091;
    /// <summary>Toast for an e-mail or password the server would refuse anyway.</summary>
    public const int kTEXT_INVALID_CREDENTIAL = 64040;
    /// <summary>Toast for a sign-in the server refused.</summary>
    public const int kTEXT_SIGN_IN_FAILED = 64041;
    public const int kMIN_PASSWORD = 8;
    public const int kMAX_PASSWORD = 256;
    public const string kPROVIDER_PASSWORD = "password";

    public SceneObject? m_RootOfGoogle;
    public UIInput? m_InputOfEmail;
    public UIInput? m_InputOfPassword;

    private bool m_IsBusy;

    public override void Initialization()
    {
        base.Initialization();
        m_RootOfGoogle?.SetActive(false);
        SettingLinks.CheckIdentityProvider(hasProvider =>
        {
            if (!IsDestroyed) m_RootOfGoogle?.SetActive(hasProvider);
        });
    }

    public bool IsGoogleShown => m_RootOfGoogle != null && m_RootOfGoogle.ActiveSelf;

    /// <summary>The configured identity provider, in the system browser.</summary>
    public void OnTouchGoogle()
    {
        if (m_IsBusy) return;
        m_IsBusy = true;
        SettingLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        FirebaseManager.Instance.LinkWithGoogle(OnLinkResult);
    }

    /// <summary>Links the typed e-mail and password to this account.</summary>
    public void OnTouchLink()
    {
        if (m_IsBusy || ReadCredential() is not { } credential) return;
        m_IsBusy = true;
        SettingLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        FirebaseManager.Instance.LinkWithCredential(kPROVIDER_PASSWORD, credential, OnLinkResult);
    }

    /// <summary>Signs in to the account that holds the typed e-mail and password, and restarts into it.</summary>
    public void OnTouchSignIn()
    {
        if (m_IsBusy || ReadCredential() is not { } credential) return;
        m_IsBusy = true;
        SettingLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        FirebaseManager.Instance.SignInWithCredential(kPROVIDER_PASSWORD, credential, state =>
        {
            if (IsDestroyed) return;
            m_IsBusy = false;
            if (state != FirebaseManager.kAUTH_STATE.Success)
            {
                SettingLinks.Toast(kTEXT_SIGN_IN_FAILED);
                return;
            }
            var data = DataManager.Instance;
            data.SettingData.LOGIN_TYPE = SettingData.kLOGIN_TYPE.Google;
            data.SaveSettingData();
            SettingLinks.Restart();
        });
    }

    /// <summary>"email:password" when both would pass the server's checks; otherwise a toast and null.</summary>
    private string? ReadCredential()
    {
        var email = (m_InputOfEmail?.Value ?? string.Empty).Trim();
        var password = m_InputOfPassword?.Value ?? string.Empty;
        if (!IsValidCredential(email, password))
        {
            SettingLinks.PlayEffect(SoundManager.kSFX.CANCEL);
            SettingLinks.Toast(kTEXT_INVALID_CREDENTIAL);
            return null;
        }
        return email + ":" + password;
    }

    public static bool IsValidCredential(string email, string password)
    {
        int at = email.IndexOf('@');
        return at > 0 && at == email.LastIndexOf('@') && at < email.Length - 1 && email.Length <= 254
               && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c) || c == ':')
               && password.Length is >= kMIN_PASSWORD and <= kMAX_PASSWORD;
    }

    // The result is taken up on a later frame, clear of the sign-in routine that reported it.
    private void OnLinkResult(bool isSuccess)
    {
        if (IsDestroyed) return;
        StartCoroutine(HandleLinkResult(isSuccess));
    }

    private IEnumerator HandleLinkResult(bool isSuccess)
    {
        yield return null;
        m_IsBusy = false;
        if (!isSuccess)
        {
            PopupManager.Instance.ShowPopup(kTEXT_LINK_FAILED, false, null);
            yield break;
        }
        var data = DataManager.Instance;
        data.SettingData.LOGIN_TYPE = SettingData.kLOGIN_TYPE.Google;
        data.SaveSettingData();
        var game = GameManager.Instance;
        game.Pop(this);
        game.Notify<UISetting>(UISetting.kNOTIFY.UpdateAccountLink);
    }

    public void OnTouchClose()
    {
        SettingLinks.PlayEffect(SoundManager.kSFX.CONFIRM);
        GameManager.Instance.Pop(this);
    }

    public override void OnEscapeEvent() => OnTouchClose();

    public override void DisposeObject()
    {
        // Nothing typed outlives the pop-up.
        if (m_InputOfPassword != null) m_InputOfPassword.Value = string.Empty;
        base.DisposeObject();
    }
}
