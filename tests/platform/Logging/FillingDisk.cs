/*
 * Stands in for a disk and a clock at once, so a log can be driven through a full disk without
 * filling one or sleeping. Access hands out the opener, this object as the time source and the
 * retry delay; every stream it opens looks at Full on each write, so flipping the field also
 * affects streams already open.
 */
namespace Slingline.Platform.Tests.Logging;

/// <summary>
/// Real files on a disk that can be made full: while <see cref="Full"/>, a write puts down half
/// its bytes and fails as a full disk does. Its clock moves only when told to.
/// </summary>
sealed class FillingDisk : TimeProvider
{
    public bool Full;
    public int Opens;
    long _now;

    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);
    /// <summary>
    /// FileShare.ReadWrite lets a test read the file while the log still holds it. Existing content
    /// is kept and the stream starts at position 0.
    /// </summary>
    public AppendFileAccess Access => new(path => { Opens++; return new DiskStream(this, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite)); }, this, RetryAfter);

    public void Wait(TimeSpan t) => _now += t.Ticks;
    public override long GetTimestamp() => _now;
    /// <summary>
    /// Matches the ticks Wait adds, so elapsed time comes out exactly as the TimeSpan passed in.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    sealed class DiskStream(FillingDisk disk, FileStream file) : Stream
    {
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            if (!disk.Full)
            {
                file.Write(buffer);
                file.Flush();
                return;
            }
            // The half is flushed before the throw, so it really stays in the file: 35 bytes leave
            // 17, a single byte leaves none.
            file.Write(buffer[..(buffer.Length / 2)]);
            file.Flush();
            throw new IOException("No space left on device");
        }

        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));
        public override int Read(byte[] buffer, int offset, int count) => file.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => file.Seek(offset, origin);
        public override void SetLength(long value) => file.SetLength(value);
        public override void Flush() => file.Flush();
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Length => file.Length;
        public override long Position { get => file.Position; set => file.Position = value; }
        protected override void Dispose(bool disposing)
        {
            if (disposing) file.Dispose();
            base.Dispose(disposing);
        }
    }
}
