using System;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessera;

namespace Brivelo.Keymoors
{
    /// <summary>The player's best score per challenge mode, kept on the device as JSON under
    /// "CHALLENGE_MYSCORE" (the challenge list reads the same key). Mode 1 is <see cref="beginner"/>, 2
    /// <see cref="skilled"/>, any other <see cref="master"/>.</summary>
    public sealed class ChallengeBestScore
    {
        public const string PREF_KEY = "CHALLENGE_MYSCORE";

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

        /// <summary>The JSON text as it is stored: the three members in order.</summary>
        public string ToJson() => new JsonObject { ["beginner"] = beginner, ["skilled"] = skilled, ["master"] = master }.ToJsonString();

        /// <summary>Reads a stored record. Members that are missing or not whole numbers read as 0; text that is
        /// not a JSON object gives null.</summary>
        public static ChallengeBestScore? FromJson(string? json)
        {
            if (string.IsNullOrWhiteSpace(json)) return null;
            try
            {
                if (JsonNode.Parse(json) is not JsonObject o) return null;
                return new ChallengeBestScore { beginner = Int(o, "beginner"), skilled = Int(o, "skilled"), master = Int(o, "master") };
            }
            catch (JsonException) { return null; }

            static int Int(JsonObject o, string name) =>
                o.TryGetPropertyValue(name, out var n) && n is JsonValue v && v.TryGetValue<int>(out var i) ? i : 0;
        }

        /// <summary>The stored record; a new one when none is stored. Text that does not read as the record
        /// also gives a new one (the damaged text is logged, and replaced at the next store).</summary>
        public static ChallengeBestScore Load()
        {
            var json = Prefs.GetString(PREF_KEY, "");
            if (json == "") return new ChallengeBestScore();
            var r = FromJson(json);
            if (r == null) Log.Warn("challenge best scores: the stored record does not read; starting from zero");
            return r ?? new ChallengeBestScore();
        }

        public void Store()
        {
            Prefs.SetString(PREF_KEY, ToJson());
            Prefs.Save();
        }
    }
}
