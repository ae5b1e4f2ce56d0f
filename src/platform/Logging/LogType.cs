/*
 * Orders severities from Debug up to Error, so Log can compare them with >= against its minimums.
 */
namespace Slingline.Platform;

public enum LogType { Debug, Info, Warning, Error }
