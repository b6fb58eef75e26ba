namespace Coaster.Splines;

/// <summary>A stretch of track between two distances, in world units from the track's start.</summary>
public readonly record struct TrackRange(float Start, float End)
{
    public float Length => End - Start;

    public float Middle => 0.5f * (Start + End);

    public bool Contains(float distance) => distance >= Start && distance <= End;

    public bool Overlaps(TrackRange other) => Start <= other.End && other.Start <= End;

    public override string ToString() => $"{Start:0.#}..{End:0.#}";
}
