using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Slingline.Platform;

/// <summary>
/// One raw input call, by the frame whose update first sees it. <see cref="A"/> is the button,
/// the key or the screen width; <see cref="B"/> is 1 for held (0 for up) or the screen height.
/// </summary>
public readonly record struct RecordedEvent(long Frame, RecordedInput Kind, int A, int B, Vector2 Position);
