using System.Numerics;
using Slingline.Platform;

namespace Slingline.Game.Toolkit;

/// <summary>Settings for editor markers (box, wire box, sphere, text); the running game draws none.</summary>
public sealed class Tov_Gizmos : Component
{
    public bool OnlyOnSelected = true;
    public bool DrawRect;
    public Vector3 RectBounds;
    public bool DrawWireRect;
    public Vector3 RectWireBounds;
    public bool DrawSphere;
    public float Radius;
    public Color GizmosColor = Color.White;
    public Vector3 m_Offset;
    public bool WriteText;
    public string TextToWrite = "";
    public Color TextColor = Color.White;
    public int TextFontSize = 10;
    public Vector3 TextOffset;
}
