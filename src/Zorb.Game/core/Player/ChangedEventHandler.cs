namespace Zorb.Game;

/// <summary>A parameterless handler of a <see cref="PlayerData"/> change event; it reads the new value from the player state.</summary>
public delegate void ChangedEventHandler();
