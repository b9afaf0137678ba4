/*
 * Checks that LuaJIT compiles when there is free address space near its library, and runs
 * interpreted with one warning when there is none. CodeSpaceFiller creates the second case: it
 * finds LuaJIT's code in /proc/self/maps, maps the gaps around it as inaccessible and releases
 * them on Dispose. A state created while the filler lives finds no room, and one created
 * afterwards compiles again. The maps file ties this to Linux.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace LanternKit.Lua.Tests;

public class JitRoomTests
{
    [Fact]
    public void A_state_without_a_call_limit_compiles_while_there_is_room()
    {
        using var t = new LuaTestState();
        Assert.True(t.Eval<bool>("return jit.status()"));
        Assert.Empty(t.Warnings);
    }

    [Fact]
    public void With_no_room_for_machine_code_near_LuaJIT_the_state_runs_interpreted_and_says_so()
    {
        new LuaTestState().Dispose(); // the library is mapped by now
        using (CodeSpaceFiller.AroundLuaJit())
        {
            using var t = new LuaTestState();
            Assert.False(t.Eval<bool>("return jit.status()"));
            Assert.StartsWith("LuaJIT found no room for machine code near its library", Assert.Single(t.Warnings));
            // Scripts must still give right results when interpreted: 1000 * 1001 / 2 = 500500.
            Assert.Equal(500500, t.Eval<int>("local n = 0 for i = 1, 1000 do n = n + i end return n"));
        }
        // The block above has disposed the filler, so the ranges are free again for a new state.
        using var after = new LuaTestState();
        Assert.True(after.Eval<bool>("return jit.status()"));
    }

    /// <summary>Maps every free range within reach of LuaJIT's code as inaccessible, as a crowded process would.</summary>
    private sealed class CodeSpaceFiller : IDisposable
    {
        // LuaJIT keeps machine code within 1 GB of its own; a little more covers the library's own size.
        private const long Reach = (1L << 30) + (64L << 20);
        private const long UserSpaceTop = 0x7FFF_FFFF_F000;
        private const int ProtNone = 0, MapPrivate = 0x02, MapAnonymous = 0x20, MapNoReserve = 0x4000, MapFixedNoReplace = 0x100000;
        /// <summary>
        /// Holds only ranges mapped at the requested address, so Dispose unmaps nothing that
        /// belongs to other code.
        /// </summary>
        private readonly List<(nint Start, nuint Length)> fills = [];

        public static CodeSpaceFiller AroundLuaJit()
        {
            var filler = new CodeSpaceFiller();
            // First throws if the library is not mapped yet, which is why the test creates and
            // disposes a state beforehand.
            var code = Mappings().First(m => m.Name.Contains("libluajit") && m.Executable);
            var (codeStart, codeEnd) = (code.Start, code.End);
            // Reach is a multiple of 64 MiB, so both ends stay page-aligned like the mapping
            // bounds, as a fixed-address mmap requires.
            long low = codeStart - Reach, high = Math.Min(codeEnd + Reach, UserSpaceTop);
            // Another thread may map something between reading the list and filling a gap: read it again until full.
            for (var round = 0; round < 10; round++)
            {
                var gaps = Gaps(low, high).ToList();
                // Success takes a reading that shows no gap: if the first round fills everything,
                // the second one returns.
                if (gaps.Count == 0) return filler;
                foreach (var (start, end) in gaps)
                {
                    // An inaccessible, unreserved mapping uses up addresses without using memory.
                    // If a range was taken in the meantime, the no-replace flag makes the call
                    // fail instead of overwriting it, and the next round works on what is left.
                    var at = mmap((nint)start, (nuint)(end - start), ProtNone, MapPrivate | MapAnonymous | MapNoReserve | MapFixedNoReplace, -1, 0);
                    if (at == (nint)start) filler.fills.Add((at, (nuint)(end - start)));
                    else if (at != -1) _ = munmap(at, (nuint)(end - start)); // an old kernel ignoring the flag
                }
            }
            // The caller never receives the filler when this throws, so the ranges already taken
            // must be released here.
            filler.Dispose();
            throw new InvalidOperationException("could not fill the space around LuaJIT's code");
        }

        public void Dispose()
        {
            foreach (var (start, length) in fills) _ = munmap(start, length);
            fills.Clear();
        }

        private static IEnumerable<(long Start, long End)> Gaps(long low, long high)
        {
            // The cursor marks the end of what is covered so far, which relies on the mappings
            // being sorted by start. With low 0, high 100 and mappings 10-20 and 20-50, the gaps
            // are 0-10 and 50-100.
            long cursor = low;
            foreach (var (start, end, _, _) in Mappings().Where(m => m.End > low && m.Start < high))
            {
                if (start > cursor) yield return (cursor, start);
                cursor = Math.Max(cursor, end);
            }
            if (cursor < high) yield return (cursor, high);
        }

        private static List<(long Start, long End, string Name, bool Executable)> Mappings() =>
            File.ReadAllLines("/proc/self/maps").Select(line =>
            {
                // The sixth field is the path; the limit of six keeps a path with spaces whole.
                // Anonymous mappings lack that field and get an empty name.
                var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var range = parts[0].Split('-');
                return (long.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture), long.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                    parts.Length > 5 ? parts[5] : "", parts[1].Contains('x'));
            }).OrderBy(m => m.Item1).ToList();

        [DllImport("libc", SetLastError = true)] private static extern nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);
        [DllImport("libc", SetLastError = true)] private static extern int munmap(nint addr, nuint length);
    }
}
