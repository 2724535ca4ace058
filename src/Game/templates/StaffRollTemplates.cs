/*
 * Builds the staff roll from three templates that Register enters separately: the roll's layer, a
 * team slot and a member slot. No builder creates another's object: BuildRoll leaves its team
 * table empty, and BuildTeamSlot its member table, for slots to be added later. Each one stores
 * its tables, labels and roots in the fields of its component, which is how the texts get filled
 * in. Content holds everything that scrolls, while the skip button lives outside it in a panel of
 * its own.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// The "StaffRoll" templates: the scrolling staff roll (logo over the teams, a skip button that stays put), a
/// team with its heading and members or thanked names, and one role with its people.
/// </summary>
public static class StaffRollTemplates
{
    public const int kTEXT_SKIP = 60050;

    /// <summary>
    /// The layer's panel takes 700 and the skip button's panel 701, so both depths belong to the
    /// roll.
    /// </summary>
    public const int kROLL_DEPTH = 700;
    public const int kTEXT_WIDTH = 600;

    public static void Register()
    {
        Templates.Register(Constants.kPREFAB_UI_ENDING_CREDIT, BuildRoll);
        Templates.Register(Constants.kPREFAB_UI_ENDING_CREDIT_TEAM_SLOT, BuildTeamSlot);
        Templates.Register(Constants.kPREFAB_UI_ENDING_CREDIT_MEMBER_SLOT, BuildMemberSlot);
    }

    public static SceneObject BuildRoll(Transform? parent)
    {
        var (root, layer) = LayerTemplate.Build<UIEndingCreditPopup>(Constants.kPREFAB_UI_ENDING_CREDIT, parent, kROLL_DEPTH);
        // Despite their constant-like names, these two are fields set for this layer; the pressed
        // speed is about 4.7 times the normal one.
        layer.kDEFAULT_SPEED = 90f;
        layer.kTOUCH_PRESS_SPEED = 420f;
        var t = root.Transform;
        UIParts.AddBackdrop(t);

        var content = new SceneObject("Content", t);
        // The moving part of the roll: whatever is to scroll with the names must hang under this
        // object, and whatever is to stay must not.
        layer.m_ObjectOfRoot = content;
        var rootTable = content.AddComponent<UITable>();
        rootTable.Columns = 1;
        rootTable.Pivot = Pivot.Top;
        rootTable.Padding = new Vector2(0, 40);
        layer.m_LayoutOfRoot = rootTable;

        // The logo's row is as wide as the names, so the table centres the logo over them.
        var logoRow = new SceneObject("0_Logo", content.Transform);
        var spacer = new SceneObject("Spacer", logoRow.Transform).AddComponent<UIRectWidget>();
        spacer.Size = new Vector2(kTEXT_WIDTH, 160);
        // Alpha 0 keeps the spacer unseen; it is there for its 600 × 160 size, since the logo
        // itself is only 360 wide.
        spacer.Color = new Color(0f, 0f, 0f, 0f);
        layer.m_SpriteOfLogo = UIParts.AddSprite(logoRow.Transform, "Logo", new Vector2(360, 160), 2);

        // The logo row is created first and its name starts with 0, this one's with 1, so the logo
        // leads by creation and by name alike.
        var teams = new SceneObject("1_Teams", content.Transform);
        var teamTable = teams.AddComponent<UITable>();
        teamTable.Columns = 1;
        teamTable.Pivot = Pivot.Top;
        teamTable.Padding = new Vector2(0, 36);
        layer.m_LayoutOfTeam = teamTable;

        // The skip button stays where it is while the names pass under it.
        var front = new SceneObject("Front", t);
        front.AddComponent<UIPanel>().Depth = kROLL_DEPTH + 1;
        var top = new SceneObject("Top", front.Transform);
        top.AddComponent<FixedPosition>().m_Type = FixedPosition.kTYPE.Top;
        // The position counts from the Top object, not from the screen's centre. Caption sets the
        // text by its id and returns the button, which lets the click handler be chained on.
        UIParts.Caption(UIParts.AddButton(top.Transform, "Skip", "", new Vector2(160, 80), UIArt.kWHITE, UIArt.kNAVY, new Vector2(260, 566), depth: 20), kTEXT_SKIP)
            .onClick.Add(layer.OnTouchExit);
        return root;
    }

    public static SceneObject BuildTeamSlot(Transform? parent)
    {
        var obj = new SceneObject(Constants.kPREFAB_UI_ENDING_CREDIT_TEAM_SLOT.LastOfSlashString(), parent);
        var slot = obj.AddComponent<UIEndingCreditTeamSlot>();
        var t = obj.Transform;
        slot.m_TextOfTeam = UIParts.AddLabel(t, "Team", "", UILabel.NameFontSize, UIArt.kROSE, Vector2.Zero, width: kTEXT_WIDTH, bold: true, depth: 3);

        // Members and SpecialThanks both begin just under the heading, at -34 and -44, so they
        // would overlap if a team filled and showed both.
        var members = new SceneObject("Members", t);
        members.Transform.LocalPosition = new Vector3(0, -34, 0);
        var table = members.AddComponent<UITable>();
        table.Columns = 1;
        table.Pivot = Pivot.Top;
        table.Padding = new Vector2(0, 10);
        slot.m_Layout = table;

        var thanks = new SceneObject("SpecialThanks", t);
        thanks.Transform.LocalPosition = new Vector3(0, -44, 0);
        var label = UIParts.AddLabel(thanks.Transform, "Names", "", UILabel.BodyFontSize, UIArt.kNAVY, Vector2.Zero, width: kTEXT_WIDTH, depth: 3);
        // The label grows in height with the list of names, and the top pivot makes it grow
        // downwards; with a centred pivot a long list would climb over the heading.
        label.Overflow = LabelOverflow.ResizeHeight;
        label.Pivot = Pivot.Top;
        slot.m_TextOfSpecialThanks = label;
        slot.m_ObjectOfSpecialThanks = thanks;
        // Thanked names start hidden, so a team that has them must switch m_ObjectOfSpecialThanks
        // on besides setting the text.
        thanks.SetActive(false);
        return obj;
    }

    public static SceneObject BuildMemberSlot(Transform? parent)
    {
        var obj = new SceneObject(Constants.kPREFAB_UI_ENDING_CREDIT_MEMBER_SLOT.LastOfSlashString(), parent);
        var slot = obj.AddComponent<UIEndingCreditMemberSlot>();
        var t = obj.Transform;
        // Role and name are two labels of the full text width, the name 36 lower, so a row is
        // built the same whatever the texts are.
        slot.m_TextOfRole = UIParts.AddLabel(t, "Role", "", UILabel.SmallFontSize, UIArt.kNAVY_SOFT, Vector2.Zero, width: kTEXT_WIDTH, depth: 3);
        slot.m_TextOfMember = UIParts.AddLabel(t, "Member", "", UILabel.BodyFontSize, UIArt.kNAVY, new Vector2(0, -36), width: kTEXT_WIDTH, bold: true, depth: 3);
        return obj;
    }
}
