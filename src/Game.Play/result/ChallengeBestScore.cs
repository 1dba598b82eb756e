using System;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>The player's best score per challenge mode, kept on the device as JSON under
    /// "CHALLENGE_MYSCORE" (the challenge list reads the same key). Mode 1 is <see cref="beginner"/>, 2
    /// <see cref="skilled"/>, any other <see cref="master"/>.</summary>
    public class ChallengeBestScore
    {
        public const string PREF_KEY = "CHALLENGE_MYSCORE";

        /// <summary>The preference key the record is kept under.</summary>
        protected virtual string Key => PREF_KEY;

        public int beginner;
        public int skilled;
        public int master;

        public int GetBestScoreByType(int mode) => mode switch { 1 => beginner, 2 => skilled, _ => master };

        /// <summary>True when the stored value of the mode is lower than <paramref name="score"/>.</summary>
        public bool IsNewBestScore(int mode, int score) => GetBestScoreByType(mode) < score;

        public void SetScoreByType(int mode, int score)
        {
            switch (mode)
            {
                case 1: beginner = score; break;
                case 2: skilled = score; break;
                default: master = score; break;
            }
        }

        /// <summary>By challenge name: "beginner", "skilled", any other name (a missing one too) the master's.</summary>
        public int GetScoreByName(string? name) => name switch { "beginner" => beginner, "skilled" => skilled, _ => master };

        public void SetScoreByName(string? name, int score)
        {
            switch (name)
            {
                case "beginner": beginner = score; break;
                case "skilled": skilled = score; break;
                default: master = score; break;
            }
        }

        /// <summary>The JSON text as it is stored: the three members in order.</summary>
        public string ToJson() => new JsonObject { ["beginner"] = beginner, ["skilled"] = skilled, ["master"] = master }.ToJsonString();

        /// <summary>Reads a stored record. Members that are missing or not whole numbers read as 0; text that is
        /// not a JSON object gives null.</summary>
        public static ChallengeBestScore? FromJson(string? json) => FromJson<ChallengeBestScore>(json);

        /// <summary>As <see cref="FromJson(string?)"/>, into a record of the given kind.</summary>
        public static T? FromJson<T>(string? json) where T : ChallengeBestScore, new()
        {
            if (string.IsNullOrWhiteSpace(json)) return null;
            try
            {
                if (JsonNode.Parse(json) is not JsonObject o) return null;
                return new T { beginner = Int(o, "beginner"), skilled = Int(o, "skilled"), master = Int(o, "master") };
            }
            catch (JsonException) { return null; }

            static int Int(JsonObject o, string name) =>
                o.TryGetPropertyValue(name, out var n) && n is JsonValue v && v.TryGetValue<int>(out var i) ? i : 0;
        }

        /// <summary>The stored record; a new one when none is stored. Text that does not read as the record
        /// also gives a new one (the damaged text is logged, and replaced at the next store).</summary>
        public static ChallengeBestScore Load() => Load<ChallengeBestScore>();

        /// <summary>As <see cref="Load()"/>, for a record of the given kind under its own key.</summary>
        public static T Load<T>() where T : ChallengeBestScore, new()
        {
            var json = Prefs.GetString(new T().Key, "");
            if (json == "") return new T();
            var r = FromJson<T>(json);
            if (r == null) Log.Warn("challenge best scores: the stored record does not read; starting from zero");
            return r ?? new T();
        }

        public void Store()
        {
            Prefs.SetString(Key, ToJson());
            Prefs.Save();
        }
    }

    /// <summary>The world's best score per challenge, kept as JSON under "CHALLENGE_WORLDSCORE".</summary>
    public sealed class ChallengeWorldBestScore : ChallengeBestScore
    {
        public const string WORLD_PREF_KEY = "CHALLENGE_WORLDSCORE";

        protected override string Key => WORLD_PREF_KEY;
    }
}
