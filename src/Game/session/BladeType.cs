namespace Zest.Game.Session;

/// <summary>The seven blades. The identifiers double as the preference keys of bought blades.</summary>
public enum BladeType
{
    Blade1, Blade2, Blade3, Blade4, Blade5, Blade6, Blade7,
}
