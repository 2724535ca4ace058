/*
 * Holds fixed page wording and demo offers in static tables, built once when the class is first
 * used and not changed by its own methods. A caller takes an offer from the list or looks it up by
 * id, then resolves its words separately from those of the page. The two text lookups share one
 * fallback key but search different tables, so a language present in only one of them gives a page
 * that mixes that language with English.
 */
namespace Backend.Sandbox;

/// <summary>
/// What the sandbox offerwall offers, in each of the game's languages: its page texts and a few demo offers. An
/// offer's id and amount are the same in every language; only the words change. A language it does not know gets
/// English.
/// </summary>
public static class SandboxOfferwallCatalog
{
    /// <summary>
    /// Must stay a key of the page table and of every offer's texts: both lookups index with it
    /// unguarded, so a missing entry throws KeyNotFoundException.
    /// </summary>
    public const string kFALLBACK_LANGUAGE = "ENGLISH";

    /// <summary>
    /// The dictionary passed in decides how language keys compare, so a new offer needs the
    /// case-insensitive comparer too, or "german" would find the page but not the offer's text.
    /// </summary>
    public sealed record Offer(string Id, int Amount, IReadOnlyDictionary<string, (string Title, string Description)> Texts);

    public sealed record Page(string Title, string Action, string Done, string Balance);

    public static readonly IReadOnlyDictionary<string, Page> Pages = new Dictionary<string, Page>(StringComparer.OrdinalIgnoreCase)
    {
        ["KOREAN"] = new("무료 보석 받기", "완료하기", "완료", "적립"),
        ["ENGLISH"] = new("Earn free gems", "Complete", "Done", "Earned"),
        ["GERMAN"] = new("Gratis-Edelsteine", "Abschließen", "Erledigt", "Verdient"),
        ["FRENCH"] = new("Gemmes gratuites", "Terminer", "Fait", "Gagné"),
        ["SPANISH"] = new("Gemas gratis", "Completar", "Hecho", "Ganado"),
        ["PORTUGUESE"] = new("Gemas grátis", "Concluir", "Feito", "Ganho"),
        ["INDONESIAN"] = new("Permata gratis", "Selesaikan", "Selesai", "Didapat"),
        ["TURKISH"] = new("Ücretsiz mücevher", "Tamamla", "Bitti", "Kazanılan"),
    };

    /// <summary>
    /// List order is the order a caller enumerates. Ids should be unique, since the lookup by id
    /// stops at the first match.
    /// </summary>
    public static readonly IReadOnlyList<Offer> Offers =
    [
        new("survey_short", 10, new Dictionary<string, (string, string)>(StringComparer.OrdinalIgnoreCase)
        {
            // The pairs are positional, title then description; swapping them still compiles.
            ["KOREAN"] = ("짧은 설문", "세 가지 질문에 답해 주세요."),
            ["ENGLISH"] = ("A short survey", "Answer three quick questions."),
            ["GERMAN"] = ("Kurze Umfrage", "Beantworte drei kurze Fragen."),
            ["FRENCH"] = ("Petit sondage", "Réponds à trois questions rapides."),
            ["SPANISH"] = ("Encuesta breve", "Responde tres preguntas rápidas."),
            ["PORTUGUESE"] = ("Pesquisa rápida", "Responda a três perguntas rápidas."),
            ["INDONESIAN"] = ("Survei singkat", "Jawab tiga pertanyaan singkat."),
            ["TURKISH"] = ("Kısa anket", "Üç kısa soruyu yanıtla."),
        }),
        new("newsletter", 20, new Dictionary<string, (string, string)>(StringComparer.OrdinalIgnoreCase)
        {
            ["KOREAN"] = ("소식 받기", "새 에피소드 소식을 구독하세요."),
            ["ENGLISH"] = ("Stay in the loop", "Subscribe to new episode news."),
            ["GERMAN"] = ("Auf dem Laufenden", "Abonniere Neuigkeiten zu Episoden."),
            ["FRENCH"] = ("Restez informé", "Abonne-toi aux nouveaux épisodes."),
            ["SPANISH"] = ("Mantente al día", "Suscríbete a los nuevos episodios."),
            ["PORTUGUESE"] = ("Fique por dentro", "Assine as novidades dos episódios."),
            ["INDONESIAN"] = ("Tetap terhubung", "Langganan kabar episode baru."),
            ["TURKISH"] = ("Haberdar ol", "Yeni bölüm haberlerine abone ol."),
        }),
        new("play_level", 50, new Dictionary<string, (string, string)>(StringComparer.OrdinalIgnoreCase)
        {
            ["KOREAN"] = ("다른 게임 체험", "추천 게임의 3단계를 깨 보세요."),
            ["ENGLISH"] = ("Try another game", "Reach level 3 in a featured game."),
            ["GERMAN"] = ("Neues Spiel testen", "Erreiche Level 3 in einem Spiel."),
            ["FRENCH"] = ("Essaie un jeu", "Atteins le niveau 3 d'un jeu vedette."),
            ["SPANISH"] = ("Prueba otro juego", "Llega al nivel 3 en un juego."),
            ["PORTUGUESE"] = ("Experimente um jogo", "Chegue ao nível 3 em um jogo."),
            ["INDONESIAN"] = ("Coba game lain", "Capai level 3 di game pilihan."),
            ["TURKISH"] = ("Başka bir oyun dene", "Öne çıkan oyunda 3. seviyeye ulaş."),
        }),
    ];

    /// <summary>
    /// The null test comes first because TryGetValue throws on a null key. "german" finds GERMAN,
    /// while null, "" and "ITALIAN" all end at the English page.
    /// </summary>
    public static Page PageFor(string? language) =>
        language != null && Pages.TryGetValue(language, out var page) ? page : Pages[kFALLBACK_LANGUAGE];

    /// <summary>
    /// Falls back per offer, so one offer lacking a translation shows English while the others keep
    /// the player's language.
    /// </summary>
    public static (string Title, string Description) TextOf(Offer offer, string? language) =>
        language != null && offer.Texts.TryGetValue(language, out var text) ? text : offer.Texts[kFALLBACK_LANGUAGE];

    /// <summary>
    /// Ids match exactly, unlike languages: "newsletter" is found, "Newsletter" gives null. Callers
    /// must handle null for an unknown id.
    /// </summary>
    public static Offer? Find(string? id) => id == null ? null : Offers.FirstOrDefault(o => o.Id == id);
}
