/// <summary>Registers every screen template of the game with the engine, one family at a time.</summary>
public static class GameTemplates
{
    public static void RegisterAll()
    {
        AdTemplates.Register();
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
        SpecialTemplates.Register();
        SettingTemplates.Register();
        ShopTemplates.Register();
        StaffRollTemplates.Register();
        StoreTemplates.Register();
        StoryTemplates.Register();
        // The game's own story screens replace the plain ones the story templates register.
        StoryScreenTemplates.Register();
        StoryChoiceTemplates.Register();
        TitleTemplates.Register();
        TutorialTemplates.Register();
        WidgetTemplates.Register();
    }
}
