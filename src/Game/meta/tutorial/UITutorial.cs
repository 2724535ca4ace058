using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The first-run walk through the lobby: the screen is dimmed, and each step shows a speech box, a pointing hand and
/// lifts the lobby control it talks about above the dim (found by the UI's own hit test at the step's point). A touch
/// anywhere moves on; skip ends at once. The tutorial closes only once the server has recorded it as done, so a
/// failed request leaves it open for another touch.
/// </summary>
public sealed class UITutorial : SLayer
{
    /// <summary>The full-screen touch catcher (the dim).</summary>
    public UIWidget? m_BoxCollider;
    public SceneObject? m_ObjectOfMouse;
    public SceneObject? m_ObjectOfTalkBox;
    public UILabel? m_LabelOfTalkbox;
    public UILabel? m_LabelOfSkip;
    /// <summary>Where lifted controls go: over the dim, under the hand and the speech box.</summary>
    public Transform? m_TransOfLifted;
    /// <summary>A soft light under the lifted control, so that see-through controls stand out from the dim too.</summary>
    public UIWidget? m_Spotlight;
    public List<TutorialData> m_ListOfTutorialData = new();
    public int m_Index;
    public Transform? m_ParentTransform;
    public SceneObject? m_ObjectTarget;

    /// <summary>Local text of the skip button.</summary>
    public const int kTEXT_SKIP = 65001;
    public const float kSPOTLIGHT_SCALE = 1.7f;

    /// <summary>Sends the "tutorial done" request; the callback runs only when it succeeded. Tests replace it.</summary>
    public static Action<Action> RequestClear = static done => NetworkManager.Instance.ReqTutorialClear(done);

    // What the lifted control had switched on, to give back when it returns.
    private readonly List<Behaviour> m_DisabledParts = new();
    private readonly List<UIWidget> m_DisabledTargets = new();
    private int m_LiftedSiblingIndex;
    private bool m_IsClosed;

    public override void Initialization()
    {
        base.Initialization();
        m_ListOfTutorialData = TableManager.Instance.GetTutorialDatas().ToList();
        if (m_LabelOfSkip != null && TextManager.HasInstance) m_LabelOfSkip.Text = TextManager.Instance.GetLocalText(kTEXT_SKIP);
        m_Index = 0;
        UpdateStep();
    }

    /// <summary>The step shown now (the last one shown), or none before the first.</summary>
    public TutorialData? CurrentStep => m_Index > 0 && m_Index <= m_ListOfTutorialData.Count ? m_ListOfTutorialData[m_Index - 1] : null;

    /// <summary>
    /// What is taken off a step's points: nothing, or for a step that follows the screen's edge the screen-fitting
    /// offset, towards the edge its point lies nearer to. On a taller screen the controls at the bottom move down and
    /// those at the top move up by that offset, and the step's hand and lifted control have to go with them.
    /// </summary>
    public static Vector2 GetOffset(TutorialData step)
    {
        if (!step.IS_RATIO) return Vector2.Zero;
        int y = step.TARGET_POS.IsEmpty() ? step.MOUSE.Y : step.TARGET_POS.Y;
        return y >= 0 ? -GameManager.FixPixel : GameManager.FixPixel;
    }

    /// <summary>The hand's turn for a direction, in degrees about the screen axis.</summary>
    public static float GetMouseAngle(MouseData.kDIRECTION direction) => direction switch
    {
        MouseData.kDIRECTION.Bottom => 180f,
        MouseData.kDIRECTION.Left => 90f,
        MouseData.kDIRECTION.Right => 270f,
        _ => 0f,
    };

    private void UpdateStep()
    {
        if (m_Index >= m_ListOfTutorialData.Count) return;
        var step = m_ListOfTutorialData[m_Index];
        var offset = GetOffset(step);
        NotchManager.Instance.ApplyNotchArea(null, NotchManager.kTYPE.Top);

        if (m_ObjectOfMouse != null)
        {
            bool hand = step.MOUSE.DIRECTION != MouseData.kDIRECTION.None;
            m_ObjectOfMouse.SetActive(hand);
            if (hand)
            {
                var t = m_ObjectOfMouse.Transform;
                t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, GetMouseAngle(step.MOUSE.DIRECTION) * MathF.PI / 180f);
                t.LocalPosition = new Vector3(step.MOUSE.X - offset.X, step.MOUSE.Y - offset.Y, 0f);
            }
        }

        if (m_ObjectOfTalkBox != null)
        {
            bool box = !step.TALK_BOX.IsEmpty();
            m_ObjectOfTalkBox.SetActive(box);
            if (box)
            {
                m_ObjectOfTalkBox.Transform.LocalPosition = new Vector3(step.TALK_BOX.X, step.TALK_BOX.Y, 0f);
                if (m_LabelOfTalkbox != null && TextManager.HasInstance)
                    m_LabelOfTalkbox.Text = TextManager.Instance.GetBundleText(step.STRING_INDEX);
            }
        }

        if (!step.TARGET_POS.IsEmpty()) Lift(new Vector2(step.TARGET_POS.X - offset.X, step.TARGET_POS.Y - offset.Y));
        m_Index++;
    }

    /// <summary>Finds the control under a point of this layer and moves it above the dim.</summary>
    private void Lift(Vector2 local)
    {
        var catcher = m_BoxCollider;
        bool catcherWas = catcher != null && catcher.RaycastTarget;
        if (catcher != null) catcher.RaycastTarget = false;
        try
        {
            var world = CachedTransform.TransformPoint(new Vector3(local, 0f));
            var canvas = Vector3.Transform(world, UICamera.CurrentView);
            var hit = UIRaycaster.RaycastWidget(new Vector2(canvas.X, canvas.Y));
            if (hit == null || hit.Transform.IsChildOf(CachedTransform)) return;
            var target = LiftedObjectOf(hit);
            m_ObjectTarget = target;
            if (m_Spotlight != null)
            {
                var centre = hit.Transform.TransformPoint(Vector3.Zero);
                m_Spotlight.Transform.Position = centre;
                // A soft disc: its light fades out from about a third of its radius, so it is drawn well beyond the control.
                m_Spotlight.Size = hit.Size * kSPOTLIGHT_SCALE;
                m_Spotlight.SceneObject.SetActive(true);
            }
            m_ParentTransform = target.Transform.Parent;
            m_LiftedSiblingIndex = target.Transform.GetSiblingIndex();
            foreach (var part in target.GetComponentsInChildren<Behaviour>(includeInactive: true))
            {
                if (part is not (UIButton or UITweener) || !part.Enabled) continue;
                part.Enabled = false;
                m_DisabledParts.Add(part);
            }
            foreach (var widget in target.GetComponentsInChildren<UIWidget>(includeInactive: true))
            {
                if (!widget.RaycastTarget) continue;
                widget.RaycastTarget = false;
                m_DisabledTargets.Add(widget);
            }
            target.Transform.SetParent(m_TransOfLifted ?? CachedTransform, worldPositionStays: true);
            // Off and on again: its widgets find the panel they now belong to.
            target.SetActive(false);
            target.SetActive(true);
        }
        finally
        {
            if (catcher != null) catcher.RaycastTarget = catcherWas;
        }
    }

    /// <summary>
    /// The object to lift for a hit: the hit widget's own object, or its parent when the hit is a see-through touch
    /// area (those are leaves beside the control's visible parts).
    /// </summary>
    public static SceneObject LiftedObjectOf(UIWidget hit)
    {
        bool seeThrough = hit is UIRectWidget && hit.Color.A <= 0f;
        return seeThrough && hit.Transform.Parent != null ? hit.Transform.Parent.SceneObject : hit.SceneObject;
    }

    /// <summary>Gives the lifted control back to its place, with its touches and motions switched on again.</summary>
    public void PutBack()
    {
        var target = m_ObjectTarget;
        m_ObjectTarget = null;
        m_Spotlight?.SceneObject.SetActive(false);
        if (target != null && !target.IsDestroyed)
        {
            var parent = m_ParentTransform is { SceneObject.IsDestroyed: false } p ? p : null;
            if (parent != null)
            {
                target.Transform.SetParent(parent, worldPositionStays: true);
                target.Transform.SetSiblingIndex(m_LiftedSiblingIndex);
            }
            target.SetActive(false);
            target.SetActive(true);
            if (parent == null) SceneObject.Destroy(target); // its screen went away meanwhile
        }
        foreach (var part in m_DisabledParts)
            if (!part.IsDestroyed) part.Enabled = true;
        foreach (var widget in m_DisabledTargets)
            if (!widget.IsDestroyed) widget.RaycastTarget = true;
        m_DisabledParts.Clear();
        m_DisabledTargets.Clear();
        m_ParentTransform = null;
    }

    /// <summary>A touch anywhere: the next step, or the end after the last.</summary>
    public void OnTouchTutorial()
    {
        if (m_IsClosed) return;
        PutBack();
        if (m_Index >= m_ListOfTutorialData.Count) Finish();
        else UpdateStep();
    }

    public void OnTouchSkip()
    {
        if (m_IsClosed) return;
        PutBack();
        Finish();
    }

    private void Finish()
    {
        // Closed on the answer only: a failed request leaves the tutorial open, and the next touch sends it again
        // (while one is in flight the network overlay takes the touches; the server records the first one only).
        RequestClear(Close);
    }

    /// <summary>The back key does nothing while the tutorial is up.</summary>
    public override void OnEscapeEvent() { }

    private void Close()
    {
        if (m_IsClosed) return;
        m_IsClosed = true;
        if (GameManager.HasInstance) GameManager.Instance.Pop<UITutorial>();
    }

    public override void DisposeObject()
    {
        PutBack();
        if (GameManager.HasInstance) GameManager.Instance.Show<UILobby>();
        base.DisposeObject();
    }
}
