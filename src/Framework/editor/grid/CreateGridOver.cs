using System.Numerics;

namespace Framework;

/// <summary>Called once by a cell that found ground under it: its id and its world x, z.</summary>
public delegate void CreateGridOver(int id, Vector2 position);
