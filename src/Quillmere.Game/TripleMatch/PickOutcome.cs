namespace Quillmere.TripleMatch;

public enum PickOutcome
{
    Rejected = 0,
    Placed = 1,
    TripleCleared = 2,
}
