using Tarnwick.Platform.Audio;

namespace Tarnwick.Tests.Platform.Audio;

/// <summary>The sound libraries are loaded only where a device may answer; anything that may name one counts.</summary>
public sealed class SoundDevicesTests
{
    public static TheoryData<string, string[], string[], bool> Machines => new()
    {
        // what is set (NAME=value, space-separated), which files exist, the nodes in /dev/snd, whether to probe
        { "HOME=/home/ada", [], [], false },
        { "HOME=/home/ada", [], ["/dev/snd/controlC0", "/dev/snd/timer", "/dev/snd/pcmC0D0c"], false }, // a microphone only
        { "HOME=/home/ada", [], ["/dev/snd/controlC0", "/dev/snd/pcmC0D0p"], true },
        { "HOME=/home/ada", [], ["/dev/snd/pcmC2D3p"], true },
        { "HOME=/home/ada ALSA_CONFIG_PATH=/ci/asound.conf", [], [], true }, // CI's null device
        { "HOME=/home/ada PULSE_SERVER=tcp:127.0.0.1", [], [], true },
        { "HOME=/home/ada", ["/etc/asound.conf"], [], true },
        { "HOME=/home/ada", ["/home/ada/.asoundrc"], [], true },
        { "HOME=/home/ada XDG_RUNTIME_DIR=/run/user/1000", ["/run/user/1000/pulse/native"], [], true },
        { "HOME=/home/ada XDG_RUNTIME_DIR=/run/user/1000", ["/run/user/1000/pipewire-0"], [], true },
        { "XDG_RUNTIME_DIR=/run/user/1000", ["/home/ada/.asoundrc"], [], false }, // no home: its file is not looked for
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void A_device_is_probed_only_where_one_may_answer(string environment, string[] files, string[] nodes, bool probe)
    {
        var env = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=', 2)).ToDictionary(p => p[0], p => p[1]);

        bool may = SoundDevices.MayExistOnLinux(name => env.GetValueOrDefault(name), files.Contains, () => nodes);

        Assert.Equal(probe, may);
    }
}
