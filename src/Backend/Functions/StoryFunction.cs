/*
 * Turns one story request into changes of the player's record, or into a GameErrors exception that
 * refuses it. InvokeAsync picks a rule by API type and GameRule.RunAsync runs it on the player's
 * state. Start, or a gift that has a story, opens a play through BeginPlay; buying or rewarding a
 * choice, using a hint and clearing then need that open play and are refused without it.
 * RewardSelect leaves choice rewards pending and Clear grants them, so it has to read them before
 * EndPlay empties the lists. Reset and Skip also close an open play, while StoryGraph decides
 * which unit comes next.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Backend.Content;
using Backend.Functions.Common;
using Backend.Storage;

namespace Backend.Functions;

/// <summary>
/// "story": the caller's story progress. A unit is played between its start (which takes its price once) and its
/// clear (which records the picked choices, moves the player on and grants the rewards). Choice rewards asked for
/// during the play wait in "TEMP_FAVOR" / "TEMP_REWARD" until the clear commits them, so that leaving a unit
/// half-way keeps nothing of it. The unit being played is kept server-side ("SERVER"."PLAYING").
/// </summary>
public sealed class StoryFunction(GameSettings settings) : IGameFunction
{
    /// <summary>
    /// Key in state.Server holding the index of the open unit. A missing key, not a zero, means
    /// that nothing is being played.
    /// </summary>
    private const string kPLAYING = "PLAYING";
    /// <summary>
    /// Present beside kPLAYING while the open play is a replay; Clear tests its presence, not its
    /// value.
    /// </summary>
    private const string kREPLAY = "REPLAY";

    public string Name => "story";

    public Task<FunctionResult> InvokeAsync(FunctionContext context, IPlayerTransaction? player)
    {
        Action<PlayerState>? rule = context.ApiType switch
        {
            Constants.kAPI_TYPE_STORY_CLEAR_V4 => Clear,
            Constants.kAPI_TYPE_STORY_SEND_GIFT => SendGift,
            Constants.kAPI_TYPE_STORY_SELECT_BUY => BuySelect,
            Constants.kAPI_TYPE_STORY_SELECT_REWARD => RewardSelect,
            Constants.kAPI_TYPE_STORY_START => Start,
            Constants.kAPI_TYPE_STORY_INPUT_NAME => InputName,
            Constants.kAPI_TYPE_STORY_RESET => Reset,
            Constants.kAPI_TYPE_STORY_USE_HINT => UseHint,
            Constants.kAPI_TYPE_STORY_SKIP => Skip,
            Constants.kAPI_TYPE_STORY_OBTAIN_EPISODE_REWARD => EpisodeReward,
            _ => null,
        };
        // A missing API_TYPE and an unknown number both fall to the null arm of the switch, so the
        // two are told apart here for the message.
        if (rule == null)
        {
            return Task.FromResult(context.ApiType == null
                ? FunctionResult.BadRequest("\"API_TYPE\" is missing or not a number")
                : FunctionResult.BadRequest($"\"story\" has no API_TYPE {context.ApiType}"));
        }
        return GameRule.RunAsync(context, player, rule);
    }

    // ---- playing a unit --------------------------------------------------------------------------------------

    private static void Start(PlayerState state)
    {
        int index = state.Request.Int("INDEX");
        var direction = state.Content.GetDirection(index) ?? throw GameErrors.Unknown($"there is no story unit {index}");
        // Both can be true at once, and then the unit counts as played: no replay mark is set and
        // it can be cleared, yet the price is still not taken because of the earlier clear.
        bool playable = IsPlayableNow(state, direction);
        bool replay = state.IsClearAll(index);
        if (!playable && !replay) throw GameErrors.NotAllowed($"story unit {index} cannot be played now");

        // A unit is paid for once; a replay of a cleared unit was paid for when it was first played.
        var pay = direction.PAY;
        // A gift story is left out because its NEED_INDEX names the gift, which SendGift has
        // already taken. An index or quantity of zero means the unit is free.
        if (direction.TYPE != DirectionData.kTYPE.Gift && pay.NEED_INDEX != 0 && pay.NEED_QTY > 0
            && !state.IsPurchaseStory(index) && !replay)
        {
            // Gems and hints may be spent even without an item row. Any other code with no row
            // cannot be paid from the player's items, so the unit has to be recorded as bought
            // already.
            if (state.Content.GetItem(pay.NEED_INDEX) == null && pay.NEED_INDEX is not (Constants.kITEM_CASH or Constants.kITEM_HINT))
                throw GameErrors.NotAllowed($"story unit {index} is sold in the shop and has not been bought");
            state.Spend(pay.NEED_INDEX, pay.NEED_QTY);
            // This entry is what makes a later start free. With a price of 3, the first start
            // takes 3; leaving the unit and starting it again takes nothing.
            state.Obj("STORY", "PURCHASE_STORY")[PlayerState.Key(index)] = state.Now;
            state.Touch("STORY", "PURCHASE_STORY", PlayerState.Key(index));
        }
        // Must come before the replay mark is set, since BeginPlay removes that mark.
        BeginPlay(state, index);
        // A replay from the diary is watched, not cleared: clearing it again would hand out its rewards again.
        if (!playable) state.Server[kREPLAY] = true;
    }

    /// <summary>
    /// Decides by the kind of unit, then by progress. The order matters: gift stories do not depend
    /// on the scene, and at scene 0 the first prologue is the sole answer, before endings or the
    /// next unit are looked at.
    /// </summary>
    private static bool IsPlayableNow(PlayerState state, DirectionData direction)
    {
        if (direction.TYPE == DirectionData.kTYPE.Gift)
        {
            // A gift story belongs to a gift the player has given.
            int gift = direction.PAY.NEED_INDEX;
            // "GIFT" is keyed by character and then by gift, so the gift is looked for under each
            // character; having given it to one of them is enough.
            return state.Story["GIFT"] is JsonObject gifts
                   && gifts.Any(g => g.Value is JsonObject items && items.ContainsKey(PlayerState.Key(gift)));
        }
        // When StoryGraph finds no unit, the null index equals no number and the answer is false.
        // The same holds for the last return.
        if (state.SceneNumber == 0) return StoryGraph.FirstPrologue(state)?.INDEX == direction.INDEX;
        // The ending screen lets the player pick any ending that is reached; elsewhere only the branch the lobby offers.
        if (StoryGraph.IsEnding(direction)) return StoryGraph.Candidates(state).Exists(d => d.INDEX == direction.INDEX);
        return StoryGraph.Next(state)?.INDEX == direction.INDEX;
    }

    /// <summary>
    /// Opens a play and replaces one that is already open. Rewards left pending by the earlier unit
    /// are dropped here, which is how an abandoned unit comes to give nothing.
    /// </summary>
    private static void BeginPlay(PlayerState state, int index)
    {
        state.Server[kPLAYING] = index;
        state.Server.Remove(kREPLAY);
        state.Story["TEMP_FAVOR"] = new JsonObject();
        state.Story["TEMP_REWARD"] = new JsonObject();
        state.MarkDirty();
    }

    /// <summary>
    /// Closes the play and throws away what is pending, so callers must have granted the pending
    /// rewards first. Afterwards Playing throws until a new play begins.
    /// </summary>
    private static void EndPlay(PlayerState state)
    {
        state.Server.Remove(kPLAYING);
        state.Server.Remove(kREPLAY);
        state.Story["TEMP_FAVOR"] = new JsonObject();
        state.Story["TEMP_REWARD"] = new JsonObject();
        state.MarkDirty();
    }

    /// <summary>The unit being played; choices and hints belong to it.</summary>
    private static int Playing(PlayerState state)
    {
        // Zero alone does not prove that no play is open, so the key itself is checked too; a
        // stored 0 is returned as a unit index.
        int playing = PlayerState.Int(state.Server[kPLAYING]);
        if (playing == 0 && state.Server[kPLAYING] == null) throw GameErrors.NotAllowed("no story unit is being played");
        return playing;
    }

    /// <summary>
    /// Makes its own checks, including those of ReadPicked, before it first writes the clear, so a
    /// refused request has not recorded one.
    /// </summary>
    private static void Clear(PlayerState state)
    {
        int index = state.Request.Int("INDEX");
        var direction = state.Content.GetDirection(index) ?? throw GameErrors.Unknown($"there is no story unit {index}");
        // The key is tested first so that a missing play gives this message, with the unit's
        // index, instead of the general one from Playing.
        if (state.Server[kPLAYING] == null || Playing(state) != index)
            throw GameErrors.NotAllowed($"story unit {index} is not the one being played");
        if (state.IsClear(index)) throw GameErrors.AlreadyDone($"story unit {index} is already cleared in this play-through");
        if (state.Server[kREPLAY] != null) throw GameErrors.NotAllowed($"story unit {index} is being replayed, not played");

        var picked = ReadPicked(state, index);
        string key = PlayerState.Key(index);
        var select = new JsonObject();
        foreach (int s in picked) select[PlayerState.Key(s)] = state.Now;
        // An entry from an earlier play-through is overwritten, as there is one per unit. "ROUND"
        // must be taken here, before the ending branch below raises it.
        state.Obj("STORY", "CLEAR")[key] = new JsonObject
        {
            ["INDEX"] = index, ["ROUND"] = state.Round, ["DT"] = state.Now, ["SELECT"] = select,
        };
        state.Touch("STORY", "CLEAR", key);

        // Only the rewards of choices that were really picked in the end count.
        var pending = state.Obj("STORY", "TEMP_REWARD");
        foreach (int s in picked)
        {
            // A picked choice whose reward was never asked for through RewardSelect has no pending
            // entry and gives nothing.
            if (pending[PlayerState.Key(s)] is not JsonObject rewards) continue;
            foreach (var (_, node) in rewards)
            {
                int type = PlayerState.Int(node?["TYPE"]);
                int code = PlayerState.Int(node?["ITEM_CODE"]);
                int qty = PlayerState.Int(node?["QTY"]);
                // For a favor reward the item code is the character who gains it. An illustration
                // is granted at least once, even with a quantity of 0; other types are shown to
                // the client but add nothing here.
                if (type == StoryChoiceReward.kTYPE_FAVOR) state.AddFavor(code, qty);
                else if (type == StoryChoiceReward.kTYPE_ILLUST) state.Grant(code, Math.Max(1, qty));
            }
        }
        foreach (var reward in direction.REWARD)
        {
            // An item code of 0 marks an empty reward slot.
            if (reward.ITEM_CODE != 0) state.Grant(reward.ITEM_CODE, reward.QTY);
        }

        if (StoryGraph.IsEnding(direction))
        {
            // The next play-through begins; the name is asked for again and the old one kept for display.
            state.Story["ROUND"] = state.Round + 1;
            state.Story["SCENE_NUMBER"] = 0;
            // The kind is checked first because GetValue would throw on a value that is not a
            // string. An empty name leaves the earlier "PREV_NAME" in place.
            string name = state.Record["NAME"]?.GetValueKind() == JsonValueKind.String ? state.Record["NAME"]!.GetValue<string>() : "";
            if (name.Length > 0) state.Record["PREV_NAME"] = name;
            state.Record["NAME"] = "";
            state.Touch("STORY", "ROUND");
            state.Touch("STORY", "SCENE_NUMBER");
            state.Touch("NAME");
            state.Touch("PREV_NAME");
        }
        else if (StoryGraph.MovesScene(direction) && direction.SCENE_NUMBER.NEXT > 0)
        {
            state.Story["SCENE_NUMBER"] = direction.SCENE_NUMBER.NEXT;
            state.Touch("STORY", "SCENE_NUMBER");
        }
        // Not an else of the branches above: a main unit can both move the scene and leave an
        // episode reward. A nonzero number here is the sign EpisodeReward looks for, and claiming
        // sets it back to 0.
        if (direction.TYPE == DirectionData.kTYPE.Main && direction.SCENE_NUMBER.CURRENT > 0)
        {
            state.Story["REWARD_SCENE_NUMBER"] = direction.SCENE_NUMBER.CURRENT;
            state.Touch("STORY", "REWARD_SCENE_NUMBER");
        }
        EndPlay(state);
    }

    /// <summary>"SELECT": "" for no choice, or an object of picked choice indices (plus "DT"); every one must be a
    /// choice of this unit, and a paid one must have been bought.</summary>
    private static List<int> ReadPicked(PlayerState state, int index)
    {
        var picked = new List<int>();
        var node = state.Request.Request?["SELECT"];
        // A missing key and a JSON null both count as no choice.
        if (node == null) return picked;
        if (node.GetValueKind() == JsonValueKind.String)
        {
            if (node.GetValue<string>().Length == 0) return picked;
            throw GameErrors.BadRequest("\"SELECT\" must be an object of choices or the empty string");
        }
        if (node is not JsonObject select) throw GameErrors.BadRequest("\"SELECT\" must be an object of choices or the empty string");
        foreach (var (key, _) in select)
        {
            if (key == "DT") continue;
            // NumberStyles.None accepts digits alone, so "-5", "+5" and " 5" are refused. Leading
            // zeros still parse.
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int s) || s <= 0)
                throw GameErrors.BadRequest($"\"SELECT\" key \"{Shorten(key)}\" is not a choice index");
            var choice = state.Content.FindChoice(index, s)
                ?? throw GameErrors.NotAllowed($"choice {s} is not one of story unit {index}");
            if (choice.IsPaid && !state.IsPurchaseSelect(s)) throw GameErrors.NotAllowed($"choice {s} has not been bought");
            // Two different keys can name one choice: "7" and "07" both give 7. Without this test
            // its pending rewards would be granted twice.
            if (!picked.Contains(s)) picked.Add(s);
        }
        return picked;
    }

    /// <summary>
    /// Keeps a long key from the request out of the error message: 20 characters become the first
    /// 16 and an ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 16 ? text : text[..16] + "…";

    // ---- choices ---------------------------------------------------------------------------------------------

    private static StoryChoice PlayingChoice(PlayerState state, int selectIndex)
    {
        // The unit comes from the server's record, not from the request, so a choice of any other
        // unit is refused.
        int playing = Playing(state);
        return state.Content.FindChoice(playing, selectIndex)
            ?? throw GameErrors.NotAllowed($"choice {selectIndex} is not one of story unit {playing}");
    }

    /// <summary>
    /// "INDEX" is a choice index here, not a unit. The purchase is kept outside the pending lists,
    /// so it survives leaving the unit, and ReadPicked and RewardSelect accept the choice from then
    /// on.
    /// </summary>
    private static void BuySelect(PlayerState state)
    {
        int index = state.Request.Int("INDEX");
        var choice = PlayingChoice(state, index);
        if (!choice.IsPaid || choice.Ad) throw GameErrors.NotAllowed($"choice {index} is not sold");
        // Checked before Spend, so that a repeated request is not charged again.
        if (state.IsPurchaseSelect(index)) throw GameErrors.AlreadyDone($"choice {index} is already bought");
        state.Spend(choice.PayItem, choice.PayQty);
        state.Obj("STORY", "PURCHASE_SELECT")[PlayerState.Key(index)] = state.Now;
        state.Touch("STORY", "PURCHASE_SELECT", PlayerState.Key(index));
    }

    /// <summary>
    /// Works out the rewards of a choice, keeps them under "TEMP_REWARD" and shows them in the
    /// answer. Nothing is granted until Clear finds the choice among the picked ones.
    /// </summary>
    private static void RewardSelect(PlayerState state)
    {
        int index = state.Request.Int("INDEX");
        var choice = PlayingChoice(state, index);
        if (choice.Ad) throw GameErrors.NotAllowed($"choice {index} is unlocked by an advertisement and gives nothing");
        if (choice.Rewards.Count == 0) throw GameErrors.NotAllowed($"choice {index} gives nothing");
        if (choice.IsPaid && !state.IsPurchaseSelect(index)) throw GameErrors.NotAllowed($"choice {index} has not been bought");

        var pending = state.Obj("STORY", "TEMP_REWARD");
        string key = PlayerState.Key(index);
        // Has to stand before the group check, which would otherwise find this same choice pending
        // in its own group and refuse the repeated request.
        if (pending[key] is JsonObject given)
        {
            // Asked again (the first answer was lost): the same rewards, nothing added.
            state.PatchAnswer(a => SetSelectReward(a, given.DeepClone()));
            return;
        }
        int playing = Playing(state);
        // One choice of a group can be pending in a play. If 11 and 12 share a group and 11 was
        // rewarded, 12 is refused until a new play empties the list.
        foreach (var (other, _) in pending)
        {
            if (int.TryParse(other, NumberStyles.None, CultureInfo.InvariantCulture, out int o)
                && state.Content.FindChoice(playing, o)?.GroupCode == choice.GroupCode)
                throw GameErrors.NotAllowed($"another answer of choice group {choice.GroupCode} was already rewarded");
        }

        var rewards = new JsonObject();
        var favor = state.Obj("STORY", "TEMP_FAVOR");
        // Numbers the rewards from 0 in the order of the choice's list; Clear reads the values and
        // ignores these keys.
        int n = 0;
        foreach (var reward in choice.Rewards)
        {
            int desc = state.Content.GetItem(reward.ItemCode)?.ITEM_DESC ?? 0;
            rewards[PlayerState.Key(n++)] = new JsonObject
            {
                ["ITEM_CODE"] = reward.ItemCode, ["QTY"] = reward.Qty, ["ITEM_DESC"] = desc, ["DT"] = state.Now,
                ["TYPE"] = reward.Type,
            };
            if (reward.Type == StoryChoiceReward.kTYPE_FAVOR)
            {
                string c = PlayerState.Key(reward.ItemCode);
                // A running sum per character: rewards of 2 and 3 for the same one leave 5. Clear
                // does not read it, but adds favor from the "TEMP_REWARD" entries.
                favor[c] = PlayerState.Long(favor[c]) + reward.Qty;
            }
        }
        pending[key] = rewards;
        state.MarkDirty();
        // A JsonNode can have just one parent and these rewards now belong to the record, so the
        // answer needs its own copy.
        state.PatchAnswer(a => SetSelectReward(a, rewards.DeepClone()));
    }

    private static void SetSelectReward(JsonObject answer, JsonNode rewards)
    {
        // The answer may have no "STORY" object yet; one that exists is kept, so its other keys
        // stay.
        if (answer["STORY"] is not JsonObject story)
        {
            story = new JsonObject();
            answer["STORY"] = story;
        }
        story["SELECT_REWARD"] = rewards;
    }

    private static void UseHint(PlayerState state)
    {
        // Called for its exception alone: without an open play it throws before a hint is spent.
        Playing(state);
        state.Spend(Constants.kITEM_HINT, 1);
    }

    // ---- gifts, name, reset, skip, episode reward ----------------------------------------------------------

    private static void SendGift(PlayerState state)
    {
        int itemCode = state.Request.Int("ITEM_CODE");
        int character = state.Request.Int("CHARACTER_INDEX");
        var item = state.Content.GetItem(itemCode) ?? throw GameErrors.Unknown($"there is no item {itemCode}");
        if (item.ITEM_TYPE != ItemData.kTYPE.Gift) throw GameErrors.NotAllowed($"item {itemCode} is not a gift");
        // The player is a character in the tables too, but cannot receive gifts.
        if (character == (int)kCHARACTER.Player || state.Content.Tables.GetCharacterData(character) == null)
            throw GameErrors.Unknown($"there is no character {character} to give to");
        // A value of 0 means that no unit has to be cleared before gifts can be given.
        int unlock = state.Content.GetValue(Constants.kVALUE_UNLOCK_ROOM);
        if (unlock != 0 && !state.IsClearAll(unlock)) throw GameErrors.NotAllowed("the rooms are not open yet");

        string c = PlayerState.Key(character);
        string g = PlayerState.Key(itemCode);
        // Each gift can be given once to a character; the refusal comes before Spend, so a
        // repeated request costs no item.
        if (state.Story["GIFT"]?[c] is JsonObject given && given.ContainsKey(g))
            throw GameErrors.AlreadyDone($"gift {itemCode} was already given to character {character}");
        // A gift whose CHAR_CODE is the player's suits any character; any other code names the one
        // who accepts it.
        if (item.CHAR_CODE != (int)kCHARACTER.Player && item.CHAR_CODE != character)
            throw GameErrors.NotAllowed($"gift {itemCode} is not for character {character}");

        state.Spend(itemCode, 1);
        // IsPlayableNow looks for this entry, so the gift's story can later be opened through
        // Start as well.
        state.Obj("STORY", "GIFT", c)[g] = state.Now;
        state.Touch("STORY", "GIFT", c);
        if (item.FAVOR != 0) state.AddFavor(character, item.FAVOR);
        // The gift request stands for the start of the gift's story.
        if (StoryGraph.GiftStory(state, itemCode) is { } story) BeginPlay(state, story.INDEX);
    }

    private void InputName(PlayerState state)
    {
        // Form C joins a letter and its accent into one character where it exists: "e" with a
        // combining acute becomes é (U+00E9), which IsNameRune accepts, while the separate accent
        // would be refused.
        string name = state.Request.Text("NAME", 256).Trim().Normalize(NormalizationForm.FormC);
        if (name.Length == 0) throw GameErrors.BadRequest("the name is empty");
        // Counts what a reader sees as characters, not UTF-16 units: a letter stored as a
        // surrogate pair has a Length of 2 but counts as 1.
        if (new StringInfo(name).LengthInTextElements > settings.MaxNameLength)
            throw GameErrors.Limit($"the name is longer than {settings.MaxNameLength} characters");
        foreach (var rune in name.EnumerateRunes())
        {
            if (!IsNameRune(rune)) throw GameErrors.BadRequest($"the name holds a character that is not allowed (U+{rune.Value:X4})");
        }
        state.Record["NAME"] = name;
        state.Touch("NAME");
    }

    /// <summary>Letters only, as the name input allows: ASCII letters and digits, the Latin-1 letters, Œ œ Ÿ, and
    /// letters of scripts without case (Hangul, CJK …).</summary>
    internal static bool IsNameRune(Rune rune)
    {
        int c = rune.Value;
        if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9') return true;
        // The gaps at 0xD7 and 0xF7 leave out the signs × and ÷, which lie among the letters.
        if (c is >= 0xC0 and <= 0xD6 or >= 0xD8 and <= 0xF6 or >= 0xF8 and <= 0xFF) return true;
        if (c is 0x152 or 0x153 or 0x178) return true;
        // Letters with case belong to other categories, so Greek or Cyrillic ones are refused
        // here.
        return Rune.GetUnicodeCategory(rune) == UnicodeCategory.OtherLetter;
    }

    private static void Reset(PlayerState state)
    {
        // Progress starts again; what was bought (paid units and choices) and what is held stays.
        var story = state.Story;
        foreach (string list in s_ResetLists) story[list] = new JsonObject();
        story["SCENE_NUMBER"] = 0;
        story["REWARD_SCENE_NUMBER"] = 0;
        state.Touch("STORY", "SCENE_NUMBER");
        state.Touch("STORY", "REWARD_SCENE_NUMBER");
        // Also closes an open play, so that a unit started before the reset cannot be cleared
        // after it.
        EndPlay(state);
        // The client empties a list only when the key is present with null.
        state.PatchAnswer(answer =>
        {
            // Expects "STORY" to be in the answer already, unlike SetSelectReward, which creates
            // it.
            var s = answer["STORY"]!.AsObject();
            foreach (string list in s_ResetLists) s[list] = null;
        });
    }

    /// <summary>
    /// Used twice by Reset: each list becomes an empty object in the record and null in the answer,
    /// so a name added here is handled in both.
    /// </summary>
    private static readonly string[] s_ResetLists = ["CLEAR", "FAVOR", "GIFT", "CRITICAL"];

    /// <summary>
    /// Moves past a special unit without playing it: no clear is recorded and no reward is granted.
    /// </summary>
    private static void Skip(PlayerState state)
    {
        int next = state.Request.Int("NEXT_SCENE_NUMBER");
        var special = StoryGraph.Next(state);
        if (special == null || special.TYPE != DirectionData.kTYPE.Special)
            throw GameErrors.NotAllowed("the next story unit is not one that can be skipped");
        // The client names the scene it expects to reach, so a request meant for another point of
        // the story is refused.
        if (special.SCENE_NUMBER.NEXT != next || next <= 0)
            throw GameErrors.NotAllowed($"scene {next} is not the one after story unit {special.INDEX}");
        state.Story["SCENE_NUMBER"] = next;
        state.Touch("STORY", "SCENE_NUMBER");
        if (state.Server[kPLAYING] != null) EndPlay(state);
    }

    private static void EpisodeReward(PlayerState state)
    {
        bool ad = state.Request.NumberFlag("AD");
        if (PlayerState.Int(state.Story["REWARD_SCENE_NUMBER"]) == 0)
            throw GameErrors.AlreadyDone("no episode reward is waiting");
        // A negative table value counts as 0. The type is long so that the multiplication below
        // cannot overflow before the limit is checked.
        long qty = Math.Max(0, state.Content.GetValue(Constants.kVALUE_MAIN_EPISODE_REWARD));
        if (ad)
        {
            state.ClaimAd("EPISODE_REWARD");
            // A factor below 1 counts as 1, so the advertisement never lowers the reward: 50 with
            // a factor of 3 gives 150, with 0 it stays 50.
            qty *= Math.Max(1, state.Content.GetValue(Constants.kVALUE_MAIN_EPISODE_REWARD_AD));
        }
        if (qty > int.MaxValue) throw GameErrors.Limit("the episode reward is too large");
        state.Grant(Constants.kITEM_CASH, (int)qty);
        // Back to 0, so the next call is refused until another main unit is cleared.
        state.Story["REWARD_SCENE_NUMBER"] = 0;
        state.Touch("STORY", "REWARD_SCENE_NUMBER");
    }
}
