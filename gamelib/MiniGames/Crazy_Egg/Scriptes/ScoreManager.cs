using Duskhall.Engine;

/// <summary>
/// Banks the visit's points under its key when Escape goes down. Points that arrive after that,
/// while the exit fades, are banked as well: what was caught is never lost on the way out.
/// </summary>
public class ScoreManager : Component, IArcadeLeave
{
    public int Score;
    public string Key = ProgressKeys.CE_Score;

    private bool _leaving;
    private int _written = -1;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape)) Bank();
        else if (_leaving && Score != _written) Bank();
    }

    public void OnLeave()
    {
        _leaving = true;
        if (Score != _written) Bank();
    }

    private void Bank()
    {
        if (string.IsNullOrEmpty(Key)) { Log.Warn("the score keeper has no key to bank under"); return; }
        Store.SetInt(Key, Score);
        _written = Score;
    }
}
