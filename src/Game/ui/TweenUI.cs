using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>Counting numbers on interface texts.</summary>
public static class TweenUI
{
    /// <summary>
    /// Counts the number shown by <paramref name="text"/> to <paramref name="money"/> over
    /// <paramref name="time"/> seconds (the tweens' default ease), writing each step back as the text.
    /// The text must hold a plain integer; otherwise the error is logged, nothing counts and null is
    /// returned.
    /// </summary>
    public static Tween? Text(UiText? text, int money, float time)
    {
        if (text == null) return null;
        if (!int.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int from))
        {
            World.Current.Log.Error("TweenUI.Text: the text \"" + text.Text + "\" of '" + text.Owner.Name + "' is not a whole number");
            return null;
        }
        return World.Current.Tweens.Int(from, money, time, v => text.SetNumber(v), text);
    }
}

/// <summary>
/// <see cref="TweenUI.Text"/> for a counter that counts again and again (the HUD's gold): one tween, made at
/// the first count and restarted for every later one, so a count makes no garbage. A count starts from the
/// number the text shows and runs <see cref="Seconds"/> with the tweens' default ease.
/// </summary>
public sealed class TextCounter
{
    private readonly UiText? _text;
    private Tween? _tween;
    private Action<float>? _step;
    private int _from, _to;

    public TextCounter(UiText? text, float seconds)
    {
        _text = text;
        Seconds = seconds;
    }

    public float Seconds { get; }

    /// <summary>Counts to <paramref name="money"/>; like <see cref="TweenUI.Text"/> it logs an error and returns null when the text is not a whole number.</summary>
    public Tween? CountTo(int money)
    {
        var text = _text;
        if (text == null) return null;
        if (!int.TryParse(text.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int from))
        {
            World.Current.Log.Error("TweenUI.Text: the text \"" + text.Text + "\" of '" + text.Owner.Name + "' is not a whole number");
            return null;
        }
        _from = from;
        _to = money;
        var tweens = World.Current.Tweens;
        _step ??= Step;
        if (_tween == null) _tween = tweens.Float(0f, 1f, Seconds, _step, text);
        else
        {
            _tween.Kill();
            tweens.Restart(_tween);
        }
        return _tween;
    }

    private void Step(float k)
    {
        // The same rounding as an int tween.
        _text?.SetNumber((int)MathF.Round(_from + (_to - _from) * k, MidpointRounding.AwayFromZero));
    }
}
