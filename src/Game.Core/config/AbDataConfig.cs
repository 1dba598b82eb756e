using System.Collections.Generic;
using System.Linq;
using System.Text.Json.Serialization;

namespace Ab_data_config
{
    /// <summary>The base of the typed A/B data records, found again by their id.</summary>
    public class ABModelData
    {
        public string id = "";
    }

    /// <summary>The loop counts and speeds of the vocal-song options.</summary>
    public class AB_VocalSongConfig : ABModelData
    {
        public int op1_max_loop = 3;
        public int op2_max_loop = 3;
        public float op2_speed_add = 0.5f;
        public int op3_max_loop = 5;
        public float op3_loop_master_1st = 1.75f;
        public float op3_loop_master_2nd = 2f;
        public float op4_loop_speed = 1.25f;
        public float op4_end_position = 0.25f;
        public float op4_move_time = 10f;
        public float op5_loop_speed = 2f;
        public float op5_end_position = 0.25f;
        public float op5_move_time = 10f;
    }

    /// <summary>The revive-screen looks.</summary>
    public class AB_UpdateReviveScreen : ABModelData
    {
        public int op0_default = -1;
        public int op1_anim_progress_bar;
    }

    /// <summary>The rating flow: a rating at or below <see cref="minStar"/> opens the feedback popup.</summary>
    public class AB_Rating : ABModelData
    {
        public int minStar = 4;
    }

    /// <summary>The remote configuration's typed A/B data (its key "configDataABTest").</summary>
    public class ABConfigData : IJsonOnDeserialized
    {
        public AB_VocalSongConfig? vocalSong;
        public AB_UpdateReviveScreen? reviveScreen;
        public AB_Rating ratingFlow = new();

        [JsonIgnore] public List<ABModelData> ab_data = new();

        public ABConfigData() => OnDeserialized();

        /// <summary>Collects the records that are present, in their order.</summary>
        public void OnDeserialized()
        {
            ab_data = new List<ABModelData?> { vocalSong, reviveScreen, ratingFlow }.OfType<ABModelData>().ToList();
        }

        /// <summary>The first record with this id, or null.</summary>
        public ABModelData? GetABData(string id) => ab_data.FirstOrDefault(d => d.id == id);
    }
}
