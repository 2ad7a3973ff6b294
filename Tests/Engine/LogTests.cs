/*
 * Checks that the log survives a failing file sink and overlong messages. Both tests write through
 * a Log and read back what a MemoryLogSink received.
 */
using Haoli.Engine;
using Xunit;

namespace Haoli.Tests.Engine;

public class LogTests
{
    /// <summary>A disk that fills up: once full, every write and flush fails as on a full one.</summary>
    sealed class FullDisk : MemoryStream
    {
        /// <summary>
        /// The test flips Full in mid-run to start the failures; Disposed tells whether the sink
        /// closed its stream.
        /// </summary>
        public bool Full, Disposed;
        void Check() { if (Full) throw new IOException("No space left on device"); }
        /// <summary>
        /// Both Write overloads and Flush are covered, so the failure comes whichever of them the
        /// sink uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) { Check(); base.Write(buffer, offset, count); }
        public override void Write(ReadOnlySpan<byte> buffer) { Check(); base.Write(buffer); }
        public override void Flush() { Check(); base.Flush(); }
        protected override void Dispose(bool disposing) { Disposed = true; base.Dispose(disposing); }
    }

    [Fact]
    public void A_log_file_on_a_full_disk_neither_stops_the_log_nor_the_close()
    {
        var disk = new FullDisk();
        var file = new FileLogSink(disk, "full.log");
        var memory = new MemoryLogSink();
        var log = new Log(file, memory);
        log.Info("开始");
        disk.Full = true;
        log.Info("进入场景");
        log.Error("保存存档失败");
        Assert.Equal(3, memory.Entries.Count);   // the other sinks still hear every line
        // Closing comes while the disk is still full, so a flush on the way out would fail too;
        // Dispose must not throw and must still close the stream.
        file.Dispose();
        Assert.True(disk.Disposed);
    }

    [Fact]
    public void A_line_of_megabytes_is_cut_to_a_readable_length()
    {
        var memory = new MemoryLogSink();
        var log = new Log(memory);
        log.Warning("无法加载存档: " + new string('长', 3_000_000));
        log.Info("短");
        var cut = memory.Entries[0].Message;
        // The extra 40 characters leave room for the note about the original length: 8 characters
        // of prefix and 3,000,000 more make the 3000008 looked for below.
        Assert.InRange(cut.Length, 100, Log.MaxMessageLength + 40);
        Assert.StartsWith("无法加载存档: 长长", cut);
        Assert.Contains("3000008", cut);   // says how long it was
        Assert.Equal("短", memory.Entries[1].Message);
    }
}
