using System.Globalization;
using System.Text.Json.Nodes;
using Backend.Functions.Common;
using Backend.Functions.Mail;
using Backend.Storage;

namespace Backend.Functions;

/// <summary>
/// "onUpdateUserData" 0: the mailbox asks to drop the mails it judged invalid ("MAIL": id → null). The client judges
/// by its own clock, so each one is judged again by the server's: only a mail that has really run out (or can never
/// become valid) goes; the others stay, and the answer names only the mails removed.
/// </summary>
public sealed class OnUpdateUserDataFunction : IGameFunction
{
    public const int kAPI_TYPE_CLEAR_INVALID_MAIL = 0;

    public string Name => "onUpdateUserData";

    public Task<FunctionResult> InvokeAsync(FunctionContext context, IPlayerTransaction? player) =>
        GameRule.RunAsync(context, player, async state =>
        {
            if (context.ApiType != kAPI_TYPE_CLEAR_INVALID_MAIL)
                throw GameErrors.BadRequest($"\"onUpdateUserData\" has no API_TYPE {context.ApiType}");
            var asked = state.Request.Object("MAIL");
            if (asked.Count > Mailbox.kMAX_MAILS) throw GameErrors.BadRequest($"\"MAIL\" names more than {Mailbox.kMAX_MAILS} mails");
            var box = state.Obj("MAIL");
            foreach (var (key, _) in asked)
            {
                if (!long.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out long id))
                    throw GameErrors.BadRequest($"\"MAIL\" key \"{Shorten(key)}\" is not a mail id");
                string ownKey = PlayerState.Key(id);
                if (box[ownKey] is not JsonObject mail || !Mailbox.IsRemovable(mail, state.Now)) continue;
                box.Remove(ownKey);
                state.Touch("MAIL", ownKey);
            }
            await Mailbox.DeliverBroadcastsAsync(state);
        });

    private static string Shorten(string key) => key.Length <= 24 ? key : key[..24] + "…";
}
