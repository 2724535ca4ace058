using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>
/// The hint offer a character makes when the player asks for a hint and holds none: watch an advertisement for
/// one, go to the shop, or close. Pushed by the choice screen.
/// </summary>
public sealed class UICharacterPopup : SLayer
{
    public enum kNOTIFY { Hint = 0 }

    public const int kCHARACTER_HINT = 2;
    public const int kHINT_POPUP = 1502;
    public const int kBUTTON_HINT_OBTAIN = 1503;
    public const int kBUTTON_HINT_SHOP = 1504;

    public List<VNCharacterPosition> m_ListOfCharacterPosition = new();
    public UITexture? m_TextureOfBody;
    public UITexture? m_TextureOfFace;
    public UILabel? m_Label;
    public UIGrid? m_Grid;
    /// <summary>The three buttons of the row, in order: advertisement, shop, close.</summary>
    public readonly List<UIHintButton> m_List = new();

    private bool m_IsWaitingAdvert;

    /// <summary>Pushes the hint offer and fills it, as the choice screen asks when the player holds no hint.</summary>
    public static UICharacterPopup? Open()
    {
        var popup = GameManager.Instance.Push<UICharacterPopup>(Constants.kPREFAB_UI_POPUP_CHARACTER);
        popup?.Notify(kNOTIFY.Hint);
        return popup;
    }

    public override void Notify(Enum value)
    {
        if (!Enum.TryParse<kNOTIFY>(value.ToString(), out var notify) || notify != kNOTIFY.Hint) return;
        if (m_Label != null) m_Label.Text = RoomLinks.BundleText(kHINT_POPUP);
        SpriteManager.Instance.UpdateCharacter(m_TextureOfBody, m_TextureOfFace, kCHARACTER_HINT);
        var place = m_ListOfCharacterPosition.Find(p => p.CODE == kCHARACTER_HINT);
        if (place != null && m_TextureOfBody != null) m_TextureOfBody.Transform.LocalPosition = new Vector3(place.POS, 0f);

        (SpriteManager.kBUTTON Look, string Text, Action Action)[] rows =
        [
            (SpriteManager.kBUTTON.Ad, RoomLinks.BundleText(kBUTTON_HINT_OBTAIN), OnTouchAdvert),
            (SpriteManager.kBUTTON.Shop, RoomLinks.BundleText(kBUTTON_HINT_SHOP), OnTouchShop),
            (SpriteManager.kBUTTON.BigDisable, RoomLinks.LocalText(PopupManager.Instance.m_BtnCencelTextCode), Close),
        ];
        for (int i = 0; i < m_List.Count && i < rows.Length; i++) m_List[i].UpdateUI(rows[i].Look, rows[i].Text, rows[i].Action);
        // Without advertisements the offer to watch one would be a button that never pays out.
        if (m_List.Count > 0) m_List[0].CachedSceneObject.SetActive(RoomLinks.Advert != null);
        m_Grid?.Reposition();
    }

    public void OnTouchAdvert()
    {
        var advert = RoomLinks.Advert;
        if (advert == null || m_IsWaitingAdvert) return;
        m_IsWaitingAdvert = true;
        RoomLinks.PauseMusic();
        advert.ShowRewarded(rewarded =>
        {
            m_IsWaitingAdvert = false;
            RoomLinks.ResumeMusic();
            RoomLinks.PlayEffect(SoundManager.kSFX.REWARD);
            if (!rewarded || IsDestroyed) return;
            GameManager.Instance.Notify<UISelect>(UISelect.kNOTIFY.ShowHint);
            Close();
        });
    }

    public void OnTouchShop()
    {
        RoomLinks.ShowShopForHint();
        Close();
    }

    public void Close()
    {
        if (GameManager.HasInstance) GameManager.Instance.Pop<UICharacterPopup>();
    }

    public override void OnEscapeEvent()
    {
        RoomLinks.PlayEffect(SoundManager.kSFX.CANCEL);
        Close();
    }

    public override void DisposeObject()
    {
        foreach (var button in m_List) button.Clear();
        base.DisposeObject();
    }
}

/// <summary>One button of the hint offer: a coloured face by look, its caption, and what it does.</summary>
public sealed class UIHintButton : SObject
{
    public UIButton? m_Button;
    public UIWidget? m_Face;
    public UILabel? m_Label;
    public SpriteManager.kBUTTON m_Look;
    private Action? m_Action;

    public void UpdateUI(SpriteManager.kBUTTON look, string text, Action action)
    {
        m_Look = look;
        m_Action = action;
        if (m_Label != null) m_Label.Text = text;
        if (m_Face != null) m_Face.Color = GetColor(look);
        Show();
    }

    public static Color GetColor(SpriteManager.kBUTTON look) => look switch
    {
        SpriteManager.kBUTTON.Ad => UIArt.kROSE,
        SpriteManager.kBUTTON.Shop => UIArt.kLAVENDER,
        _ => Color.FromBytes(170, 172, 188),
    };

    public void OnTouch() => m_Action?.Invoke();

    public void Clear() => m_Action = null;

    public override void DisposeObject() => Clear();
}
