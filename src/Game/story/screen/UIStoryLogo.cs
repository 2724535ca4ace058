using System.Collections;
using Brindle;
using Engine;
using Engine.UI;

/// <summary>One title card design: the kind of episode it announces, its card, its animation and name colour.</summary>
public sealed class EpisodeLogo
{
    public DirectionData.kTYPE EpisodeType;
    public SceneObject? LogoObject;
    public Engine.Animation? LogoAnimation;
    public Color TitleColor = Color.White;
}

/// <summary>
/// The title card before an episode: the episode's name in the card's colour and, for the numbered episodes, its
/// number in two picture digits. When the card's animation ends, the story starts and the card goes a moment later.
/// </summary>
public class UIStoryLogo : SLayer
{
    public const string kSPRITE_SIDE_LINE = "episode_start_normal_line";
    public const float kPOP_DELAY = 0.1f;

    public List<EpisodeLogo> m_ListOfEpisodeLogo = new();
    public List<UISprite?> m_ListOfSceneNumber = new();
    public List<UISprite?> m_ListOfSideBar = new();
    public UILabel? m_LabelOfEpisodeName;
    public Transform? m_RootOfEpisodeName;

    private readonly Dictionary<DirectionData.kTYPE, EpisodeLogo> m_DicOfEpisodeLogo = new();
    private readonly List<UIWidget> m_ListOfNamePicture = new();
    private Action? m_EndCallback;
    private EpisodeLogo? m_Current;
    private bool m_IsEnded;

    public EpisodeLogo? CurrentLogo => m_Current;
    public IReadOnlyList<UIWidget> NamePictures => m_ListOfNamePicture;

    public override void Initialization()
    {
        base.Initialization();
        m_DicOfEpisodeLogo.Clear();
        foreach (var logo in m_ListOfEpisodeLogo)
        {
            if (logo == null) continue;
            logo.LogoObject?.SetActive(false);
            if (!m_DicOfEpisodeLogo.TryAdd(logo.EpisodeType, logo))
                SDebug.LogWarning($"UIStoryLogo: a second card for {logo.EpisodeType}; the first is kept");
            logo.LogoAnimation?.onFinished.Set(_ => EndAnimationEvent());
        }
        foreach (var bar in m_ListOfSideBar)
            if (bar != null) bar.SpriteName = kSPRITE_SIDE_LINE;
        m_ListOfNamePicture.Clear();
        if (m_RootOfEpisodeName != null) CollectPictures(m_RootOfEpisodeName);
    }

    public void UpdateUI(DirectionData data, Action? callback)
    {
        m_EndCallback = callback;
        m_IsEnded = false;
        if (data == null)
        {
            SDebug.LogError("UIStoryLogo.UpdateUI: no direction; the story starts without a title card");
            EndAnimationEvent();
            return;
        }
        var key = data.TYPE == DirectionData.kTYPE.Special ? SoundManager.kSFX.DATE_INTO : SoundManager.kSFX.EPISODE_INTO;
        if (SoundManager.HasInstance) SoundManager.Instance.PlayEffect(kBUNDLE.SFX, key);

        if (!m_DicOfEpisodeLogo.TryGetValue(data.TYPE, out var logo))
        {
            // A card missing from the template must not keep the reader from the story.
            SDebug.LogError($"UIStoryLogo: no title card for {data.TYPE}; the story starts at once");
            EndAnimationEvent();
            return;
        }
        m_Current = logo;

        if (m_LabelOfEpisodeName != null)
        {
            m_LabelOfEpisodeName.Text = UIScript.GetSpeakerName(data.INDEX);
            m_LabelOfEpisodeName.Color = logo.TitleColor;
        }
        foreach (var picture in m_ListOfNamePicture) picture.Color = logo.TitleColor;

        bool numbered = data.TYPE is DirectionData.kTYPE.Prologue or DirectionData.kTYPE.Main;
        foreach (var digit in m_ListOfSceneNumber) digit?.SceneObject.SetActive(numbered);
        if (numbered && m_ListOfSceneNumber.Count > 0)
            SpriteManager.Instance.UpdateStoryLogoFont(data.SCENE_NUMBER.CURRENT, m_ListOfSceneNumber);

        logo.LogoObject?.SetActive(true);
        if (logo.LogoAnimation == null || !logo.LogoAnimation.Play())
        {
            SDebug.LogWarning($"UIStoryLogo: the {data.TYPE} card has no animation to play; the story starts at once");
            EndAnimationEvent();
            return;
        }
        if (logo.LogoObject != null && IsActiveAndEnabled) StartCoroutine(RestartChildren(logo.LogoObject.Transform));
    }

    /// <summary>The card's animation has ended: the story starts, and the card leaves a moment later.</summary>
    public void EndAnimationEvent()
    {
        if (m_IsEnded) return;
        m_IsEnded = true;
        var callback = m_EndCallback;
        m_EndCallback = null;
        callback?.Invoke();
        if (IsActiveAndEnabled) StartCoroutine(PopLater());
        else Close();
    }

    public override void DisposeObject()
    {
        m_EndCallback = null;
        m_Current = null;
        base.DisposeObject();
    }

    // The card's pieces start their own tweens when shown; hiding them for a frame starts those over in step.
    private static IEnumerator RestartChildren(Transform card)
    {
        var children = card.Children.ToArray();
        foreach (var child in children) child.SceneObject.SetActive(false);
        yield return null;
        foreach (var child in children)
            if (!child.SceneObject.IsDestroyed) child.SceneObject.SetActive(true);
    }

    private IEnumerator PopLater()
    {
        yield return new WaitForSeconds(kPOP_DELAY);
        Close();
    }

    private void Close()
    {
        if (GameManager.HasInstance && GameManager.Instance.GetObject<UIStoryLogo>() == this) GameManager.Instance.Pop(this);
        else DisposeObject();
    }

    private void CollectPictures(Transform root)
    {
        foreach (var child in root.Children)
        {
            var widget = child.SceneObject.GetComponent<UIWidget>();
            if (widget != null && widget is not UILabel) m_ListOfNamePicture.Add(widget);
            CollectPictures(child);
        }
    }
}
