namespace Yuffo.Engine.Animation;

/// <summary>Keys of one animated property, kept sorted by time; equal times keep the order they were added in.</summary>
internal sealed class KeyTrack<T>
{
    // Keys placed on frame boundaries must land on their frame although 1/60 s does not add up exactly in floats.
    internal const double Slack = 1e-5;

    private readonly List<float> _times = new();
    private readonly List<T> _values = new();

    public int Count => _times.Count;

    public float TimeAt(int i) => _times[i];

    public T ValueAt(int i) => _values[i];

    public void Add(float time, T value)
    {
        int i = _times.Count;
        while (i > 0 && _times[i - 1] > time) i--;
        _times.Insert(i, time);
        _values.Insert(i, value);
    }

    /// <summary>The value of the last key at or before <paramref name="t"/>; the first key's before it.</summary>
    public T Held(double t)
    {
        int found = 0;
        for (int i = 1; i < _times.Count; i++)
        {
            if (_times[i] > t + Slack) break;
            found = i;
        }
        return _values[found];
    }

    /// <summary>The two keys around <paramref name="t"/> and how far between them it lies (0..1); held past either end.</summary>
    public void Between(double t, out T from, out T to, out float fraction)
    {
        int last = _times.Count - 1;
        if (t <= _times[0] || last == 0)
        {
            from = to = _values[0];
            fraction = 0f;
            return;
        }
        if (t >= _times[last])
        {
            from = to = _values[last];
            fraction = 0f;
            return;
        }
        int i = 0;
        while (_times[i + 1] <= t) i++;
        from = _values[i];
        to = _values[i + 1];
        fraction = (float)((t - _times[i]) / (_times[i + 1] - _times[i]));
    }
}
