using System.Numerics;
using Brindle;
using Engine;
using Engine.UI;

namespace Game.Tests.Story.Select;

/// <summary>A button as the game's would be at its simplest: a touch area with a button on it, keeping its record.</summary>
public sealed class TestSelectSlot : UIBaseSelectSlot
{
    public int Updates;

    public override void UpdateUI(VNSelectData data)
    {
        Updates++;
        m_Data = data;
    }
}

/// <summary>A choice layer that counts its time limit down, as the game's timer does.</summary>
public sealed class TimedSelect : UIBaseSelect
{
    public bool Paused;

    protected override void ShowTimeLimit(float timeLimit) => StartTimeLimit(timeLimit);

    protected override bool IsPauseTimeLimit() => Paused;
}

/// <summary>Templates of the choice layer and its button, registered for one test.</summary>
public static class SelectTemplates
{
    private static int s_Next;

    public static Template Slot() => new("Tests/SelectSlot", parent =>
    {
        var obj = new SceneObject("UISelectSlot", parent);
        var rect = obj.AddComponent<UIRectWidget>();
        rect.Size = new Vector2(200, 60);
        var slot = obj.AddComponent<TestSelectSlot>();
        slot.m_Button = obj.AddComponent<UIButton>();
        return obj;
    });

    public static string Layer<T>() where T : UIBaseSelect, new()
    {
        var path = $"Tests/{typeof(T).Name}/{Interlocked.Increment(ref s_Next)}";
        var slot = Slot();
        Templates.Register(path, parent =>
        {
            var (root, layer) = LayerTemplate.Build<T>(path, parent, 40);
            layer.m_TemplateOfSlot = slot;
            return root;
        });
        return path;
    }

    public static VNSelectData Choice(int group, int selectIndex, int buttonIndex, int? rewardQty = null)
    {
        var choice = new VNSelectData { GROUP_CODE = group, SELECT_INDEX = selectIndex, BUTTON_INDEX = buttonIndex };
        if (rewardQty is int qty) choice.REWARD.Add(new VNRewardData { TYPE = 1, ITEM_CODE = 3, QTY = qty });
        return choice;
    }
}
