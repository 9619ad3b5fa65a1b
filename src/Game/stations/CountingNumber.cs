using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// A number text that counts from what it shows to a new value over a time, stepped by its station each
/// frame (the tweens' default out-quad ease, rounded half away from zero), so a station's panel counts
/// without making garbage. A text that holds no whole number is written at once.
/// </summary>
public sealed class CountingNumber
{
    private readonly Action<int>? _onStep;
    private int _from, _to, _shown;
    private float _elapsed, _duration;
    private bool _running;

    public CountingNumber(Action<int>? onStep = null) => _onStep = onStep;

    public UiText? Text;

    public bool Running => _running;

    /// <summary>Counts to <paramref name="to"/> in <paramref name="seconds"/>.</summary>
    public void CountTo(int to, float seconds)
    {
        if (Text == null) return;
        if (!int.TryParse(Text.Text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int from)
            || from == to || seconds <= 0f)
        {
            SetNow(to);
            return;
        }
        _from = from;
        _to = to;
        _shown = from;
        _elapsed = 0f;
        _duration = seconds;
        _running = true;
    }

    /// <summary>Writes <paramref name="value"/> at once and stops counting.</summary>
    public void SetNow(int value)
    {
        _running = false;
        Show(value);
    }

    /// <summary>Stops counting where it is.</summary>
    public void Stop() => _running = false;

    public void Step(float dt)
    {
        if (!_running) return;
        _elapsed += dt;
        float t = _elapsed >= _duration ? 1f : _elapsed / _duration;
        float k = 1f - (1f - t) * (1f - t);
        int v = (int)MathF.Round(_from + (_to - _from) * k, MidpointRounding.AwayFromZero);
        if (t >= 1f)
        {
            _running = false;
            v = _to;
        }
        if (v != _shown || !_running) Show(v);
    }

    private void Show(int v)
    {
        _shown = v;
        if (Text != null) Text.Text = NumberText.Of(v);
        _onStep?.Invoke(v);
    }
}
