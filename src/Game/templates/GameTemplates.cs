/// <summary>Registers every screen template of the game with the engine, one family at a time.</summary>
public static class GameTemplates
{
    public static void RegisterAll()
    {
        AttendanceTemplates.Register();
        BundleTemplates.Register();
        CommonTemplates.Register();
        DiaryTemplates.Register();
        EndingTemplates.Register();
        LobbyTemplates.Register();
        MailTemplates.Register();
        MissionTemplates.Register();
        NoticeTemplates.Register();
        PopupTemplates.Register();
        RoomTemplates.Register();
        SettingTemplates.Register();
        ShopTemplates.Register();
        StaffRollTemplates.Register();
        StoryTemplates.Register();
        StoryScreenTemplates.Register();
        TitleTemplates.Register();
        TutorialTemplates.Register();
    }
}
