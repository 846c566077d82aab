using ClientNet;
using Xunit;

namespace Host.Tests.Net;

public class BadNetworkSimulatorTests
{
    private sealed class Rig
    {
        public readonly ReassemblyRig Reassembly = new();
        public readonly BadNetworkSimulator Simulator;
        public readonly List<string> Printed = new();
        public Exception Recorded;

        public Rig(bool on, float delay, long maxBytes = NetLimits.DEFAULT_RECEIVED_FRAME_BYTES)
        {
            Simulator = new BadNetworkSimulator(Reassembly.Received, Reassembly.Restructuring, (m, e) => Printed.Add(m), e => Recorded = e, maxBytes)
            {
                isTurnedOn = on,
                delayTime = delay,
            };
        }

        public void Input(byte[] bytes)
        {
            var b = Reassembly.Received.Get();
            bytes.CopyTo(b.data, 0);
            b.numBytesAvailable = bytes.Length;
            Simulator.Input(b);
        }
    }

    [Fact]
    public void Twelve_byte_chunk_is_cut_into_2_2_2_2_4_and_released_one_piece_per_frame()
    {
        using var seams = new NetSeams();
        var frame = new Frame(5, [1, 2]);
        var rig = new Rig(true, 0);
        rig.Input(Wire.Encode([frame]));
        Assert.Equal([2, 2, 2, 2, 4], rig.Simulator.buffersQueue.Select(b => b.numBytesAvailable));
        for (int i = 0; i < 4; i++)
        {
            rig.Simulator.Output();
            Assert.Empty(rig.Reassembly.Drain());
        }
        rig.Simulator.Output();
        Assert.True(frame.SameAs(Assert.Single(rig.Reassembly.Drain())));
        Assert.Equal(0, rig.Reassembly.Received.buffersPool.WorkingCount);
    }

    [Fact]
    public void Delay_holds_pieces_back_until_it_has_passed()
    {
        using var seams = new NetSeams();
        seams.Delta = 0.1f;
        var rig = new Rig(true, 0.25f);
        rig.Input(Wire.Encode([new Frame(1, [])]));
        int released = 0;
        for (int frame = 0; frame < 9; frame++)
        {
            int before = rig.Simulator.buffersQueue.Count;
            rig.Simulator.Output();
            if (rig.Simulator.buffersQueue.Count < before) released++;
        }
        Assert.Equal(3, released);
    }

    [Fact]
    public void Switched_off_it_does_nothing()
    {
        using var seams = new NetSeams();
        var rig = new Rig(false, 0);
        var b = rig.Reassembly.Received.Get();
        rig.Simulator.Input(b);
        rig.Simulator.Output();
        Assert.Empty(rig.Simulator.buffersQueue);
        Assert.Equal(1, rig.Reassembly.Received.buffersPool.WorkingCount);
    }

    [Fact]
    public void Failing_step_is_printed_and_recorded_without_returning_the_piece_twice()
    {
        using var seams = new NetSeams();
        var rig = new Rig(true, 0);
        rig.Input(Wire.Header(3, 1, 1));
        for (int i = 0; i < 5; i++) rig.Simulator.Output();
        Assert.Equal(["Socket protocol restructuring in bad network simulator"], rig.Printed);
        Assert.IsType<InvalidDataException>(rig.Recorded);
        Assert.Equal(0, rig.Reassembly.Received.buffersPool.WorkingCount);
        Assert.Equal(0, BufferAccounting.Count);
    }

    [Fact]
    public void Pieces_past_the_bound_are_refused_whole_and_the_chunk_goes_back()
    {
        using var seams = new NetSeams();
        // Room for the pieces of one 5000-byte chunk (five 1 KiB buffers) and not for a second.
        var rig = new Rig(true, 0, maxBytes: 6 * (1024 + FrameBuffers.BUFFER_OVERHEAD));
        byte[] chunk = Wire.Encode([new Frame(1, new byte[4990])]);
        rig.Input(chunk);
        Assert.Equal(5, rig.Simulator.buffersQueue.Count);
        var error = Assert.Throws<NetLimitException>(() => rig.Input(chunk));
        Assert.Contains("bad network simulator holds more than", error.Message);
        Assert.Equal(5, rig.Simulator.buffersQueue.Count);
        Assert.Equal(5, rig.Simulator.pieces.WorkingCount);
        Assert.Equal(0, rig.Reassembly.Received.buffersPool.WorkingCount);
        // Released pieces make room again.
        for (int i = 0; i < 5; i++) rig.Simulator.Output();
        Assert.Single(rig.Reassembly.Drain());
        Assert.Equal(0, rig.Simulator.pieces.WorkingCount);
        rig.Input(chunk);
        Assert.Null(rig.Recorded);
        Assert.Equal(0, BufferAccounting.Count);
    }

    [Theory]
    [InlineData(null, null, false, 0f)]
    [InlineData(1f, 0.5f, true, 0.5f)]
    [InlineData(0f, 2f, false, 2f)]
    public void Preferences_switch_it_on_and_set_the_delay(float? on, float? speed, bool expectedOn, float expectedDelay)
    {
        using var seams = new NetSeams();
        if (on != null) seams.Prefs[BadNetworkSimulator.BAD_NETWORK_SIMULATION] = on.Value;
        if (speed != null) seams.Prefs[BadNetworkSimulator.BAD_NETWORK_SIMULATION_SPEED] = speed.Value;
        var rig = new Rig(false, 0);
        rig.Simulator.ReadPreferences();
        Assert.Equal(expectedOn, rig.Simulator.IsTurnedOn);
        Assert.Equal(expectedDelay, rig.Simulator.delayTime);
    }
}
