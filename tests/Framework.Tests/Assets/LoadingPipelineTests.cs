using LuaBridge;
using Xunit;

namespace cs.Tests;

/// <summary>The loading pipeline's state machine, weighted progress, stop, pause and nested groups.</summary>
public sealed class LoadingPipelineTests
{
    /// <summary>A task the test finishes by hand; it records what the pipeline asked of it.</summary>
    private sealed class StepTask(string name, float size = 1f) : LoadingTask
    {
        public float Progress;
        public bool Done;
        public int Errors;
        public int Starts, Updates, Discards, Disposes;

        public override float GuessSizeFactor() => size;
        public override void StartTask() => Starts++;
        public override float GetProgress() => Progress;
        public override bool IsDone() => Done;
        public override void Update() => Updates++;
        public override void Discard() => Discards++;
        public override int GetError() => Errors;
        public override string GetDesc() => name;
        protected override void _DisposeImpl(bool a_bDisposeManagedResources) => Disposes++;
    }

    private sealed class Context : LoadingContext
    {
        public readonly List<string> Changes = new();
        public readonly List<string> Hooks = new();
        public int DisposedWith = -1;

        public Context() => onStateChanged = (from, to) => Changes.Add(from + ">" + to);

        protected override void _OnTaskStarted(LoadingTask a_task) => Hooks.Add("start " + a_task.GetDesc());
        protected override void _OnTaskDone(LoadingTask a_task) => Hooks.Add("done " + a_task.GetDesc());
        protected override void _OnContextDone() => Hooks.Add("context done");
        protected override void _DisposeImpl(bool a_bDisposeManagedResources) => DisposedWith = a_bDisposeManagedResources ? 1 : 0;
    }

    [Fact]
    public void A_context_without_tasks_goes_from_NotStart_through_Loading_to_Done_while_starting()
    {
        var context = new Context();

        context.StartLoading();

        Assert.Equal(["NotStart>Loading", "Loading>Done"], context.Changes);
        Assert.True(context.IsDone());
        Assert.Equal(1f, context.GetProgress());
        Assert.Equal(["context done"], context.Hooks);
    }

    [Fact]
    public void Tasks_run_in_order_each_starting_in_the_frame_its_predecessor_finished()
    {
        var context = new Context();
        StepTask a = new("a"), b = new("b");
        context.AddTask(a);
        context.AddTask(a);
        context.AddTask(null);
        context.AddTask(b);
        Assert.Equal(2, context.GetTaskCount());
        Assert.Equal(0f, context.GetProgress());

        context.StartLoading();
        Assert.Equal((1, 0), (a.Starts, b.Starts));
        Assert.Same(a, context.GetCurrentLoading());
        context.Update();
        Assert.Equal(0, b.Starts);

        a.Done = true;
        context.Update();
        Assert.Equal(1, b.Starts);
        Assert.Same(b, context.GetCurrentLoading());
        Assert.Equal((1, 1), (context.GetCompleteCount(), context.GetUncompleteCount()));

        b.Done = true;
        context.Update();
        Assert.True(context.IsDone());
        Assert.Equal(["start a", "done a", "start b", "done b", "context done"], context.Hooks);
        Assert.Equal(["NotStart>Loading", "Loading>Done"], context.Changes);

        context.Update();
        Assert.Equal((2, 1), (a.Updates, b.Updates));
    }

    [Theory]
    [InlineData(1f, 3f, 0f, 0.5f, 0.625f)]
    [InlineData(1f, 3f, 0.5f, 0f, 0.125f)]
    [InlineData(1f, 1f, 0f, 0.5f, 0.75f)]
    [InlineData(0f, 0f, 0f, 0.5f, 0f)]
    public void Progress_weighs_each_task_by_its_size(float sizeA, float sizeB, float progressA, float progressB, float expected)
    {
        var context = new Context();
        StepTask a = new("a", sizeA), b = new("b", sizeB);
        context.AddTask(a);
        context.AddTask(b);
        context.StartLoading();
        a.Progress = progressA;
        if (progressB > 0)
        {
            a.Done = true;
            context.Update();
            b.Progress = progressB;
        }

        Assert.Equal(expected, context.GetProgress(), 4);
    }

    [Fact]
    public void Stopping_while_the_second_of_three_runs_discards_the_second_and_third_and_ends_in_NotStart()
    {
        var context = new Context();
        StepTask a = new("a"), b = new("b"), c = new("c");
        context.AddTask(a);
        context.AddTask(b);
        context.AddTask(c);
        context.StartLoading();
        a.Done = true;
        context.Update();

        context.StopLoading();

        Assert.Equal((0, 1, 1), (a.Discards, b.Discards, c.Discards));
        Assert.Equal(["NotStart>Loading", "Loading>Stopped", "Stopped>NotStart"], context.Changes);
        Assert.Equal(0, context.GetTaskCount());
        Assert.Null(context.GetCurrentLoading());
        Assert.Equal(0f, context.GetProgress());

        // A clean context starts again from nothing.
        context.StartLoading();
        Assert.True(context.IsDone());
    }

    [Fact]
    public void Pausing_leaves_the_current_task_untouched_until_resumed()
    {
        var context = new Context();
        var a = new StepTask("a");
        context.AddTask(a);
        context.StartLoading();
        context.PauseLoading();
        a.Done = true;

        context.Update();
        Assert.Equal(0, a.Updates);
        Assert.False(context.IsLoading());
        context.StopLoading();
        context.StartLoading();
        Assert.Equal(LoadingContext.EState.Pause, context.loadState);

        context.ResumeLoading();
        context.Update();
        Assert.Equal(1, a.Updates);
        Assert.True(context.IsDone());
        Assert.Equal(["NotStart>Loading", "Loading>Pause", "Pause>Loading", "Loading>Done"], context.Changes);
    }

    [Fact]
    public void An_unfinished_task_with_errors_stops_the_context_and_the_tasks_stay()
    {
        var context = new Context();
        StepTask a = new("a"), b = new("b");
        context.AddTask(a);
        context.AddTask(b);
        context.StartLoading();
        a.Errors = 2;

        context.Update();

        Assert.Equal(LoadingContext.EState.Stopped, context.loadState);
        Assert.Equal(2, context.GetTaskCount());
        Assert.Same(a, context.GetCurrentLoading());
        Assert.Equal(0, a.Discards);
        context.Update();
        Assert.Equal(1, a.Updates);

        // The owner's way back: clean up, add the tasks again, start.
        context.CleanupTask();
        Assert.Equal(1, a.Discards);
        Assert.Equal(LoadingContext.EState.NotStart, context.loadState);
    }

    [Fact]
    public void A_group_of_two_built_from_new_reports_one_third_when_its_first_is_done()
    {
        var group = new LoadingTaskGroup();
        StepTask a = new("a"), b = new("b");
        group.AddTask(a);
        group.AddTask(b);
        group.AddTask(a);
        group.StartTask();
        group.StartTask();
        Assert.Equal(1, a.Starts);
        Assert.Equal("a", group.GetDesc());

        a.Done = true;
        group.Update();

        Assert.Equal(1f / 3f, group.GetProgress(), 5);
        Assert.Equal(1, b.Starts);
        Assert.Equal("b", group.GetDesc());
        b.Done = true;
        group.Update();
        Assert.True(group.IsDone());
        Assert.Equal(1f, group.GetProgress());
        Assert.Equal("", group.GetDesc());
    }

    [Fact]
    public void A_group_nests_in_a_context_sums_its_errors_and_an_empty_group_is_done_at_its_first_update()
    {
        var context = new Context();
        var empty = new LoadingTaskGroup();
        var group = new LoadingTaskGroup();
        StepTask a = new("a"), b = new("b");
        group.AddTask(a);
        group.AddTask(b);
        context.AddTask(empty);
        context.AddTask(group);
        context.StartLoading();
        Assert.False(empty.IsDone());
        Assert.Equal(1f, empty.GetProgress());
        context.Update();
        Assert.Same(group, context.GetCurrentLoading());

        a.Errors = 1;
        b.Errors = 2;
        Assert.Equal(3, group.GetError());
        context.Update();
        Assert.Equal(LoadingContext.EState.Stopped, context.loadState);
    }

    [Fact]
    public void Discarding_a_group_discards_its_unfinished_sub_tasks_and_empties_it()
    {
        var group = new LoadingTaskGroup();
        StepTask a = new("a"), b = new("b");
        group.AddTask(a);
        group.AddTask(b);
        group.StartTask();
        a.Done = true;
        group.Update();

        group.Discard();

        Assert.Equal((0, 1), (a.Discards, b.Discards));
        Assert.Null(group.GetCurrentTask());
        Assert.Equal(1f, group.GetProgress());
        Assert.False(group.IsDone());
    }

    [Fact]
    public void Disposing_a_context_disposes_its_tasks_once()
    {
        var context = new Context();
        var group = new LoadingTaskGroup();
        StepTask a = new("a"), b = new("b");
        group.AddTask(b);
        context.AddTask(a);
        context.AddTask(group);

        context.Dispose();
        context.Dispose();

        Assert.Equal((1, 1), (a.Disposes, b.Disposes));
        Assert.Equal(1, context.DisposedWith);
        Assert.Equal(0, context.GetTaskCount());
    }

    [Fact]
    public void Script_tasks_drive_a_context_from_Lua()
    {
        using var lua = new LuaState();
        lua.Binder.BindAssembly(typeof(LoadingContext).Assembly);
        lua.DoString("""
            changes = {}
            local function task(name, size)
                local t = { left = 2, name = name }
                function t:GuessSizeFactor() return size end
                function t:Update() self.left = self.left - 1 end
                function t:IsDone() return self.left <= 0 end
                function t:GetProgress() return (2 - self.left) / 2 end
                function t:GetDesc() return self.name end
                return Qz.QzScriptLoadingTask(t)
            end
            ctx = Qz.QzLoadingContext()
            ctx.onStateChanged = function(from, to) changes[#changes + 1] = from .. ">" .. to end
            ctx:AddTask(task("tables", 1))
            ctx:AddTask(task("atlases", 3))
            ctx:AddTask(Qz.QzScriptLoadingTask({ IsDone = function() return true end }))
            ctx:StartLoading()
            ctx:Update()
            first = ctx:GetProgress()
            ctx:Update()
            ctx:Update()
            desc = ctx:GetCurrentLoading():GetDesc()
            second = ctx:GetProgress()
            ctx:Update()
            ctx:Update()
            done = ctx:IsDone()
            ok, err = pcall(function() return Qz.QzScriptLoadingTask({}) end)
            """);

        Assert.Equal(0.5f / 5f, lua.DoString<float>("return first"), 4);
        Assert.Equal("atlases", lua.DoString<string>("return desc"));
        Assert.Equal((1f + 1.5f) / 5f, lua.DoString<float>("return second"), 4);
        Assert.True(lua.DoString<bool>("return done"));
        Assert.Equal("1>4", lua.DoString<string>("return changes[2]"));
        Assert.False(lua.DoString<bool>("return ok"));
        Assert.Contains("IsDone", lua.DoString<string>("return err"));
    }
}
