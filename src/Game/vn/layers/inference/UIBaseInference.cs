using System.Numerics;
using Engine;

namespace Brindle;

/// <summary>
/// A picture with areas to find. The base maps each release of the pointer to the first area under it and
/// reports that area's INDEX; what a find means (success, failure, a time limit) is the subclass's business.
/// </summary>
public class UIBaseInference : UIBaseVNLayer
{
    public List<VNInferenceData>? m_List;

    public virtual void UpdateUI(string imageName, List<VNInferenceData> list)
    {
        m_List = list;
        m_IsEnableDirection = true;
        Show();
    }

    /// <summary>An area was tapped; <paramref name="index"/> is its INDEX.</summary>
    public virtual void OnSelected(int index) { }

    public override void FinishDirection() { }

    public override void DisposeObject()
    {
        // The list is the player's own selection for this line, so emptying it here cannot hurt the table.
        m_List?.Clear();
        m_List = null;
        base.DisposeObject();
    }

    // Looked at once per frame rather than on the fixed steps: a frame can hold no fixed step (its release
    // would be lost) or several (one release would be reported twice).
    protected override void Update()
    {
        if (!Input.PointerUp || m_List == null) return;
        var area = FindArea(m_List, ToReferencePoint(Input.PointerPosition));
        if (area != null) OnSelected(area.INDEX);
    }

    /// <summary>
    /// A pointer position on the device screen (origin bottom-left) in reference-screen units with the origin at
    /// the top-left, as the areas are given.
    /// </summary>
    public static Vector2 ToReferencePoint(Vector2 pointer) =>
        ToReferencePoint(pointer, GameManager.DeviceScreenSize, GameManager.GameScreenSize);

    public static Vector2 ToReferencePoint(Vector2 pointer, Vector2 deviceSize, Vector2 gameSize)
    {
        if (deviceSize.X <= 0f || deviceSize.Y <= 0f) return new Vector2(float.NaN, float.NaN);
        return new Vector2(gameSize.X / deviceSize.X * pointer.X, gameSize.Y / deviceSize.Y * (deviceSize.Y - pointer.Y));
    }

    /// <summary>The first area, in list order, holding the point; an area's right and bottom edges are outside it.</summary>
    public static VNInferenceData? FindArea(List<VNInferenceData>? list, Vector2 point)
    {
        if (list == null) return null;
        foreach (var area in list)
        {
            if (area == null) continue;
            if (area.X <= point.X && point.X < area.X + area.WIDTH && area.Y <= point.Y && point.Y < area.Y + area.HEIGHT)
                return area;
        }
        return null;
    }
}
