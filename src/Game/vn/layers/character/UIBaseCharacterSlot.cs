using System.Numerics;
using Engine;
using Engine.UI;

namespace Brindle;

/// <summary>
/// One character on stage for one line, taken from the pool: the body picture with the face painted into
/// it, the eye and mouth overlays, the stage position and the entry effect. The layer waits until
/// <see cref="IsProgress"/> turns false, so every path through here (effect end, tap, missing picture,
/// inactive slot) must end up clearing it.
/// </summary>
public partial class UIBaseCharacterSlot : SObject
{
    public enum kIMAGE_TYPE { Body = 0, Face = 1, Eyes = 2, Mouth = 3 }

    // Settings; the slot template may store other values over these.
    public string kBUNDLE_NAME = "Character";
    public string kBUNDLE_PATH = "Textures/Character/Char_{0}/";
    public string kIMAGE_BODY_NAME = "body_";
    public string kIMAGE_FACE_NAME = "face_";
    public string kIMAGE_EYES_NAME = "eyes_";
    public string kIMAGE_MOUTH_NAME = "mouth_";
    public float kDURATION = 1f;
    public float kZOOM_IN_SCALE = 1.5f;
    public Pivot m_Pivot = Pivot.Top;
    public bool m_IsEyesDirection = true;
    public bool m_IsMouthDirection = true;

    // Parts of the slot template.
    public UITexture? m_TextureOfBody;
    public UIWidget? m_WidgetOfFace;
    public SceneObject? m_RootOfEyes;
    public UITexture[] m_TextureOfEyes = [];
    public SceneObject? m_RootOfMouth;
    public UITexture[] m_TextureOfMouth = [];

    public List<VNCharacterPosition> m_ListOfPosition = new();
    public List<VNCharacterPosition> m_ListOfBodyPosition = new();
    public List<VNCharacterPosition> m_ListOfFacePosition = new();
    public List<VNCharacterPosition> m_ListOfEyesPosition = new();
    public List<VNCharacterPosition> m_ListOfMouthPosition = new();

    public VNCharacterData? m_Data;
    public bool m_IsProgress;
    public bool m_IsEyesImg;
    public bool m_IsActiveMouth;

    // The file name each widget was loaded under: loaders give textures names of their own, and a painted
    // body is a new picture that no longer is the plain file.
    private readonly Dictionary<UITexture, string> m_ShownFile = new();
    // The body with the face painted in belongs to this slot alone and is freed when it is replaced.
    private Texture2D? m_PaintedBody;

    /// <summary>Stops the effect, clears every picture and goes back to the pool (which hides it).</summary>
    public override void DisposeObject()
    {
        StopEffect();
        m_IsProgress = false;
        if (m_TextureOfBody != null) ClearTexture(m_TextureOfBody);
        foreach (var eyes in m_TextureOfEyes) if (eyes != null) ClearTexture(eyes);
        foreach (var mouth in m_TextureOfMouth) if (mouth != null) ClearTexture(mouth);
        m_Data = null;
        if (PoolManager.HasInstance && PoolManager.Instance.HasKey<UIBaseCharacterSlot>())
            PoolManager.Instance.Push<UIBaseCharacterSlot>(this);
        else
            Hide();
    }

    public bool IsProgress() => m_IsProgress;

    /// <summary>Whether the line's EFFECT is one of the declared effects.</summary>
    public bool IsDefinefEffect(VNCharacterData data) => data != null && Enum.IsDefined(data.EFFECT);

    /// <summary>Builds the character of <paramref name="data"/> and starts its entry effect.</summary>
    public virtual void UpdateUI(VNCharacterData data, int depth)
    {
        m_Data = data;
        if (data == null)
        {
            SDebug.LogError("UIBaseCharacterSlot.UpdateUI: no character record; the slot stays empty");
            m_IsProgress = false;
            return;
        }
        m_IsProgress = true;
        EnsureParts();
        UpdateBody();
        UpdateFace();
        UpdateEyes();
        UpdateMouth();
        UpdateCostume();
        Show();
        UpdatePosition();
        UpdateEffect();
    }

    /// <summary>For the game's slot: costume parts over the body.</summary>
    public virtual void UpdateCostume() { }

    // Pictures ----------------------------------------------------------------------------------------

    /// <summary>Makes the next update load <paramref name="widget"/>'s picture again even when it names the same file.</summary>
    protected void ForgetShownFile(UITexture widget) => m_ShownFile.Remove(widget);

    protected virtual bool TryGetFacePosition(out Vector2 pos)
    {
        var entry = m_Data == null ? null : Find(m_ListOfFacePosition, m_Data.CODE);
        pos = entry?.POS ?? Vector2.Zero;
        return entry != null;
    }

    protected virtual void UpdateBody()
    {
        var body = m_TextureOfBody;
        if (m_Data == null || body == null) return;
        string file = GetImageFileName(kIMAGE_TYPE.Body, kIMAGE_BODY_NAME, m_Data.BODY);
        if (IsShowing(body, file)) return;

        UpdateTexture(kIMAGE_TYPE.Body, body, GetFolder() + file, m_Data.CODE);
        if (body.MainTexture != null) m_ShownFile[body] = file;
        body.Pivot = m_Pivot;
        var entry = Find(m_ListOfBodyPosition, m_Data.CODE);
        body.Transform.LocalPosition = entry == null ? Vector3.Zero : new Vector3(entry.POS, 0f);
    }

    protected virtual void UpdateFace()
    {
        if (m_Data == null) return;
        bool hasEntry = TryGetFacePosition(out var offset);
        var faceWidget = m_WidgetOfFace;
        if (faceWidget != null)
        {
            faceWidget.Transform.LocalPosition = new Vector3(offset, 0f);
            // A pooled slot may come back from a line whose face was missing.
            faceWidget.Enabled = true;
        }
        if (!hasEntry) return;

        string path = GetFolder() + GetImageFileName(kIMAGE_TYPE.Face, kIMAGE_FACE_NAME, m_Data.FACE);
        var face = GetResource(kIMAGE_TYPE.Face, path, m_Data.CODE);
        var body = m_TextureOfBody;
        if (face == null)
        {
            if (faceWidget != null) faceWidget.Enabled = false;
            // Face 0 without a picture is the body's own face; any other number is content that is missing.
            if (m_Data.FACE == 0) UpdateBody();
            else SDebug.LogError($"UIBaseCharacterSlot: no face picture '{path}' for character {m_Data.CODE}; the plain body is shown");
            return;
        }
        if (body == null || body.MainTexture == null) return;

        var painted = PaintFace(body.MainTexture, face, (int)offset.X, (int)offset.Y);
        ReleasePaintedBody(body);
        m_PaintedBody = painted;
        body.MainTexture = painted;
        m_ShownFile.Remove(body);
    }

    protected virtual void UpdateEyes()
    {
        m_IsEyesImg = false;
        if (m_Data == null || !m_IsEyesDirection || m_TextureOfEyes.Length == 0) return;
        string folder = GetFolder();
        for (int i = 0; i < m_TextureOfEyes.Length; i++)
        {
            var widget = m_TextureOfEyes[i];
            if (widget == null) continue;
            string file = GetImageFileName(kIMAGE_TYPE.Eyes, kIMAGE_EYES_NAME, i + 1);
            if (IsShowing(widget, file)) continue;
            UpdateTexture(kIMAGE_TYPE.Eyes, widget, folder + file, m_Data.CODE);
            if (widget.MainTexture != null) m_ShownFile[widget] = file;
        }
        m_IsEyesImg = true;
        var entry = Find(m_ListOfEyesPosition, m_Data.CODE);
        if (entry != null && m_RootOfEyes != null) m_RootOfEyes.Transform.LocalPosition = new Vector3(entry.POS, 0f);
    }

    protected virtual void UpdateMouth()
    {
        if (m_Data == null) return;
        m_IsActiveMouth = !m_Data.MOUTH;
        if (!m_IsMouthDirection || m_Data.MOUTH || m_TextureOfMouth.Length == 0) return;
        string folder = GetFolder();
        for (int i = 0; i < m_TextureOfMouth.Length; i++)
        {
            var widget = m_TextureOfMouth[i];
            if (widget == null) continue;
            string file = GetImageFileName(kIMAGE_TYPE.Mouth, kIMAGE_MOUTH_NAME, i + 1);
            UpdateTexture(kIMAGE_TYPE.Mouth, widget, folder + file, m_Data.CODE);
            if (widget.MainTexture != null) m_ShownFile[widget] = file;
        }
        var entry = Find(m_ListOfMouthPosition, m_Data.CODE);
        if (entry != null && m_RootOfMouth != null) m_RootOfMouth.Transform.LocalPosition = new Vector3(entry.POS, 0f);
    }

    /// <summary>The stage position of the line; a position without an entry leaves the slot where it is.</summary>
    protected virtual void UpdatePosition()
    {
        if (m_Data == null) return;
        var entry = Find(m_ListOfPosition, (int)m_Data.POSITION);
        if (entry != null) CachedTransform.LocalPosition = new Vector3(entry.POS, 0f);
    }

    protected virtual string GetImageFileName(kIMAGE_TYPE type, string prefix, int code) => $"{prefix}{code}";

    protected virtual string GetBundleName(kIMAGE_TYPE type, int code) => kBUNDLE_NAME;

    /// <summary>The picture at <paramref name="path"/> from where the story loads its pictures now; none when missing.</summary>
    protected virtual Texture2D? GetResource(kIMAGE_TYPE type, string path, int code) =>
        VNTools.ResourcePath == VNTools.kRESOURCE_PATH.ResourcesFolder
            ? ResourceManager.Instance.LoadResource<Texture2D>(path)
            : ResourceManager.Instance.LoadBundle<Texture2D>(GetBundleName(type, code), path, ".png");

    /// <summary>Loads into the widget; a missing picture leaves the widget empty and switched off.</summary>
    protected void UpdateTexture(kIMAGE_TYPE type, UITexture widget, string path, int code)
    {
        var texture = GetResource(type, path, code);
        if (ReferenceEquals(widget, m_TextureOfBody)) ReleasePaintedBody(widget);
        m_ShownFile.Remove(widget);
        if (texture == null)
        {
            SDebug.LogError($"UIBaseCharacterSlot: no {type} picture '{path}' for character {code}; that part shows nothing");
            widget.MainTexture = null;
            widget.Enabled = false;
            return;
        }
        widget.Enabled = true;
        widget.MainTexture = texture;
        widget.Alpha = 1f;
        widget.Width = texture.Width;
        widget.Height = texture.Height;
    }

    protected static VNCharacterPosition? Find(List<VNCharacterPosition>? list, int code)
    {
        if (list == null) return null;
        foreach (var entry in list)
            if (entry != null && entry.CODE == code) return entry;
        return null;
    }

    private string GetFolder() => string.Format(kBUNDLE_PATH, m_Data?.CODE ?? 0);

    private bool IsShowing(UITexture widget, string file) =>
        widget.MainTexture != null && m_ShownFile.TryGetValue(widget, out var shown) && shown == file;

    private void ClearTexture(UITexture widget)
    {
        if (ReferenceEquals(widget, m_TextureOfBody)) ReleasePaintedBody(widget);
        m_ShownFile.Remove(widget);
        if (!widget.IsDestroyed) widget.MainTexture = null;
    }

    private void ReleasePaintedBody(UITexture body)
    {
        var painted = m_PaintedBody;
        if (painted == null) return;
        m_PaintedBody = null;
        if (!body.IsDestroyed && ReferenceEquals(body.MainTexture, painted)) body.MainTexture = null;
        painted.Dispose();
    }

    /// <summary>A template without its body or face widget still gets them, so the slot never works on nothing.</summary>
    private void EnsureParts()
    {
        if (m_TextureOfBody == null || m_TextureOfBody.IsDestroyed)
            m_TextureOfBody = new SceneObject("Body", CachedTransform).AddComponent<UITexture>();
        if (m_WidgetOfFace == null || m_WidgetOfFace.IsDestroyed)
            m_WidgetOfFace = new SceneObject("Face", m_TextureOfBody.Transform).AddComponent<UITexture>();
    }

    protected override void OnDestroy()
    {
        if (m_PaintedBody != null)
        {
            m_PaintedBody.Dispose();
            m_PaintedBody = null;
        }
        base.OnDestroy();
    }
}
