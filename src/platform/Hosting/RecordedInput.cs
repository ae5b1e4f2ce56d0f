namespace Slingline.Platform;

/// <summary>What a raw input call was, for a recording.</summary>
public enum RecordedInput { Pointer, Move, Key, Screen }
