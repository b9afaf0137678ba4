/*
 * Drives an update from a Lua chunk to check what scripts depend on: the host calls a Lua function
 * as listener, enum values compare as numbers, and the fields of the parameter can be read. The
 * chunk records its results in globals, which the test reads back while it steps the host.
 */
using LanternKit.Lua;
using LanternKit.Host.Boot;
using LanternKit.Host.Lua;
using LanternKit.Host.Update;

namespace LanternKit.Host.Tests.Update;

/// <summary>The update as the scripts reach it: a Lua listener, the state numbers and the progress records.</summary>
public class UpdateLuaTests
{
    [Fact]
    public void A_script_runs_an_update_with_a_Lua_listener_and_reads_the_states_and_the_progress()
    {
        using var bed = new UpdateTestBed();
        bed.Content.WriteVersion("1.1.0");
        bed.Content.AddFile("lz4/a.unity3d", 2048);
        bed.Content.WriteList("lz4/a.unity3d");
        using var lua = new LuaState();
        LuaBindings.RegisterWith(lua.Types);
        lua.Start();
        lua.DoString("""
            seen = {}
            UpdateManager.Instance:UpdateResources(function(finish, state, param)
                seen[#seen + 1] = state
                if state == ResourcesUpdateState.DownLoadWithWifi then param[1]() end -- a host array, 0-based: { size, start }
                if state == ResourcesUpdateState.UpdateResourcesProgress then lastSize = param.Size; lastTotal = param.totalSizeKB end
                if finish then done = param.version end
            end)
            """);

        // The global stays nil, read here as null, until the listener is told that the update has
        // finished.
        bed.StepUntil(() => lua.DoString<string>("return done") is not null);
        Assert.Equal("1.1.0", lua.DoString<string>("return done"));
        // The number of progress reports can vary, so runs of state 6 are folded into one:
        // 0,2,5,6,6,6,8 becomes 0,2,5,6,8.
        Assert.Equal("0,2,5,6,8", lua.DoString<string>("local t = {} for i, s in ipairs(seen) do if s ~= 6 or seen[i - 1] ~= 6 then t[#t + 1] = s end end return table.concat(t, ',')"));
        // The progress size is in bytes and the total in kilobytes: the single file of 2048 bytes
        // gives 2048 and 2.
        Assert.Equal(2048.0, lua.DoString<double>("return lastSize"));
        Assert.Equal(2.0, lua.DoString<double>("return lastTotal"));
        Assert.Equal((int)ResourcesUpdateState.OldPackageNeedChange, (int)lua.DoString<double>("return ResourcesUpdateState.OldPackageNeedChange"));
    }
}
