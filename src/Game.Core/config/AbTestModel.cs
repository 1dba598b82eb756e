using System;
using System.Collections.Generic;
using System.Text.Json.Serialization;

namespace Game.Config;

/// <summary>Where an A/B test stands: only RUN and FOCUS tests are ever assigned.</summary>
public enum AbTestState
{
    NONE = 0,
    STOP = 1,
    RUN = 2,
    FOCUS = 3,
}

/// <summary>One A/B test, in the same JSON form in the remote configuration and in the stored assignment.</summary>
public class AbTestModel
{
    /// <summary>The <see cref="applyFor"/> of a test meant for new players only.</summary>
    public const string NewUser = "newuser";

    public string abName = nameof(ABName.AB_CONTINUE_APR1);
    public List<string> eventName = new();
    public int percentUserAb = 5;
    public string state = nameof(AbTestState.FOCUS);
    public List<int> percentOps = new() { 50, 25, 25 };
    public int focusOp;
    public string applyFor = NewUser;
    public string dataJsonStr = "";
    public List<string> listData = new();

    [JsonIgnore] AbTestState _state;
    [JsonIgnore] ABName _name;

    /// <summary>The state by its exact member name; anything else counts as STOP. Read once.</summary>
    public AbTestState GetState()
    {
        if (_state != 0) return _state;
        return _state = Enum.TryParse<AbTestState>(state, ignoreCase: false, out var s) && Enum.IsDefined(s) && s.ToString() == state
            ? s : AbTestState.STOP;
    }

    /// <summary>The test's name by its exact member name; anything else is UNDEFINED. Read once.</summary>
    public ABName GetAbName()
    {
        if (_name != 0) return _name;
        return _name = Enum.TryParse<ABName>(abName, ignoreCase: false, out var n) && Enum.IsDefined(n) && n.ToString() == abName
            ? n : ABName.UNDEFINED;
    }

    /// <summary>Forgets the parsed state and name after an edit of the record.</summary>
    public void Reparse() { _state = 0; _name = 0; }
}

/// <summary>One versioned list of A/B tests of the remote configuration.</summary>
public class AbtestVersionModel
{
    public int dataVersion;
    public List<AbTestModel> data = new();
}
