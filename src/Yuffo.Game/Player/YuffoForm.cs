namespace Yuffo.Game.Player;

/// <summary>The dog's form, one per world.</summary>
public enum YuffoForm
{
    landdog = 0,
    skydog = 1,
    seadog = 2,
    spacedog = 3,
}

/// <summary>The land form's ground state.</summary>
public enum State
{
    Run = 0,
    Jump = 1,
}
