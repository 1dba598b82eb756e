namespace Game.Rankings;

/// <summary>The backend's answer whether the player may challenge a friend by a push message: allowed when
/// <see cref="result_code"/> is 1.</summary>
public class ResultRequestPush
{
    public int result_code;
    public string extra = "";
}
