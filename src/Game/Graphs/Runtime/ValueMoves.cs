/*
 * Moves values between a graph's variables and its nodes, following the move lists held in each
 * NodeRuntime, and passes control along links. Around one node call, Fill loads the inputs,
 * CopyOutputs stores the results and FollowFlags runs the relays of the flags the node set. List
 * moves copy elements into the list the destination already holds, so the two sides do not share
 * one list. Events come in through CopyEventData and HandleNodeEvent, which store their data
 * before any link that reads it runs. UpdateEditorValues writes the variables and links to the
 * master's table through slots looked up once per table.
 */
using System.Runtime.CompilerServices;
using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

// How values move while a graph runs: node inputs filled from variables, outputs copied back, set flags
// followed along their links, event data stored, and the variables published to the master's table.

public partial class LogicGraph
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void Fill(NodeRuntime rt)
    {
        // The typed moves write one field of the slot and leave the rest alone; Whole, Owner and
        // Pull replace the entire slot. InputRelay handles a lone Float fill itself, so a change
        // to that case belongs there too.
        var fills = rt.Fills;
        var p = rt.Node!.P;
        var vars = _vars;
        for (int i = 0; i < fills.Length; i++)
        {
            ref readonly var f = ref fills[i];
            switch (f.How)
            {
                case Move.Bool: p[f.Param].B = vars[f.Index].B; break;
                case Move.Int: p[f.Param].I = vars[f.Index].I; break;
                case Move.Float: p[f.Param].F = vars[f.Index].F; break;
                case Move.Vector: p[f.Param].V = vars[f.Index].V; break;
                case Move.Whole: p[f.Param] = vars[f.Index]; break;
                case Move.List: CopyList(vars[f.Index].R, p[f.Param].R); break;
                case Move.Owner: p[f.Param] = Value.Ref(_ownerConnections[f.Index]); break;
                case Move.Pull: p[f.Param] = f.Link!.Pull(); break;
                case Move.Elements: FillList(p[f.Param].R, f.Items!); break;
            }
        }
    }

    /// <summary>Grows the list to the number of links (never shrinks it) and stores each linked element at its place.</summary>
    private void FillList(object? target, InputFill[] items)
    {
        // Elements beyond the links keep their old values: a list of 5 with 3 links has places 0
        // to 2 written and 3 and 4 untouched. A null target matches no case and is left alone.
        switch (target)
        {
            case List<SceneObject?> objects:
                while (objects.Count < items.Length) objects.Add(null);
                for (int k = 0; k < items.Length; k++) objects[k] = ItemValue(items[k]).Obj;
                break;
            case List<Material?> materials:
                while (materials.Count < items.Length) materials.Add(null);
                for (int k = 0; k < items.Length; k++) materials[k] = ItemValue(items[k]).Mat;
                break;
            case List<string?> texts:
                while (texts.Count < items.Length) texts.Add(null);
                // Read through R rather than S, so a missing text stays null instead of becoming
                // an empty string.
                for (int k = 0; k < items.Length; k++) texts[k] = ItemValue(items[k]).R as string;
                break;
        }
    }

    private Value ItemValue(in InputFill item) => item.How switch
    {
        Move.Owner => Value.Ref(_ownerConnections[item.Index]),
        Move.Pull => item.Link!.Pull(),
        _ => _vars[item.Index],
    };

    private static void CopyList(object? from, object? to)
    {
        // The destination's type decides. A source that is null or a list of another type casts to
        // null, which leaves the destination empty.
        switch (to)
        {
            case List<SceneObject?> objects: CopyInto(from as List<SceneObject?>, objects); break;
            case List<Material?> materials: CopyInto(from as List<Material?>, materials); break;
            case List<string?> texts: CopyInto(from as List<string?>, texts); break;
        }
    }

    private static void CopyInto<T>(List<T>? from, List<T> to)
    {
        // Clearing a list that is also the source would lose its elements before they are copied.
        if (ReferenceEquals(from, to)) return;
        // The list object itself is kept, so whoever holds a reference to it sees the new
        // elements.
        to.Clear();
        if (from is not null) to.AddRange(from);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void CopyOutputs(NodeRuntime rt) => Copy(rt, rt.Copies);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Copy(NodeRuntime rt, OutputCopy[] copies)
    {
        var o = rt.Node!.O;
        var vars = _vars;
        for (int i = 0; i < copies.Length; i++)
        {
            ref readonly var c = ref copies[i];
            switch (c.How)
            {
                case Move.Bool: vars[c.Variable].B = o[c.Output].B; break;
                case Move.Int: vars[c.Variable].I = o[c.Output].I; break;
                case Move.Float: vars[c.Variable].F = o[c.Output].F; break;
                case Move.Vector: vars[c.Variable].V = o[c.Output].V; break;
                case Move.List: CopyList(o[c.Output].R, vars[c.Variable].R); break;
                case Move.Push: c.Push!.Push(o[c.Output]); break;
                // Every other move replaces the whole variable, its reference included.
                default: vars[c.Variable] = o[c.Output]; break;
            }
        }
    }

    internal void FollowFlags(NodeRuntime rt)
    {
        var linked = rt.LinkedFlags;
        if (linked.Length == 0) return;
        var flags = rt.Node!.Flags;
        if (linked.Length == 1)
        {
            // With a single linked flag nothing is read after its links have run, so no snapshot
            // is needed.
            if (flags[linked[0]]) Run(rt.FlagLinks[linked[0]]);
            return;
        }
        // Read every linked flag before following any link: a chain may call this node again.
        int set = 0;
        // Bit i stands for the i-th linked flag, not for the flag's own number. With linked flags
        // 1 and 3 and only 3 set, the mask is binary 10. An int has room for 32 linked flags.
        for (int i = 0; i < linked.Length; i++)
            if (flags[linked[i]]) set |= 1 << i;
        for (int i = 0; i < linked.Length; i++)
            if ((set & (1 << i)) != 0) Run(rt.FlagLinks[linked[i]]);
    }

    internal static void Run(Relay[] targets)
    {
        // Targets run in array order, each with its whole chain finished before the next starts.
        for (int k = 0; k < targets.Length; k++) targets[k].Run();
    }

    internal void CopyEventData(EventNodeRuntime ev)
    {
        var copies = ev.DataCopies;
        for (int i = 0; i < copies.Length; i++)
        {
            // EventEntry.Invoke stores the data just before its relay gets here. The whole
            // variable is replaced, and any field not named below takes the other object.
            var (field, variable) = copies[i];
            _vars[variable] = field switch
            {
                EventDataField.Acceleration => Value.Of(ev.Data.Acceleration),
                EventDataField.DeltaTime => Value.Of(ev.Data.DeltaTime),
                _ => Value.Ref(ev.Data.Other),
            };
        }
    }

    /// <summary>A node event: the spawned object goes into its variable again, then the event's relay runs.</summary>
    internal void HandleNodeEvent(NodeRuntime rt, int eventIndex)
    {
        // The event can arrive while the node's call is still running, before the relay has copied
        // its outputs, so the links would otherwise see the variable's old object.
        Copy(rt, rt.SpawnCopies);
        rt.EventRelays[eventIndex].Run();
    }

    // ---- value publishing -----------------------------------------------------------
    public void UpdateEditorValues()
    {
        if (_vars.Length == 0 && _links.Length == 0) return;
        // The graph's own runtime is preferred; the world's service is asked only when none is
        // set.
        var master = (_runtime ?? World.Service<GraphRuntime>()).LatestMaster(World);
        if (master is null) return; // a scene without a master: nowhere to publish, the frame step goes on
        var table = master.ValueTable;
        // Slots are valid only for the table that gave them, so another table object means a new
        // lookup.
        if (!ReferenceEquals(table, _publishedTo)) ResolveSlots(table);
        var slots = _publishSlots;
        for (int i = 0; i < _vars.Length; i++)
        {
            // Each variable is stored twice, at 2i under its publish key and at 2i + 1 under its
            // identifier.
            table[slots[2 * i]] = _vars[i];
            table[slots[2 * i + 1]] = _vars[i];
        }
        // Link slots follow the variable pairs: with 3 variables, the first link is entry 6.
        int linkSlots = 2 * _vars.Length;
        for (int i = 0; i < _links.Length; i++) table[slots[linkSlots + i]] = _links[i].Pull();
    }

    /// <summary>Looks this graph's keys up once per table: name key and identifier per variable, identifier per link.</summary>
    private void ResolveSlots(ValueTable table)
    {
        // The definition's variables must match _vars in count and order, since publishing pairs
        // them by index.
        var vars = Definition.Variables;
        _publishSlots = new int[2 * vars.Count + _links.Length];
        for (int i = 0; i < vars.Count; i++)
        {
            _publishSlots[2 * i] = table.Slot(vars[i].PublishKey);
            _publishSlots[2 * i + 1] = table.Slot(vars[i].Id);
        }
        for (int i = 0; i < _links.Length; i++) _publishSlots[2 * vars.Count + i] = table.Slot(_links[i].Def.Id);
        // Set last, so a lookup that throws is tried again at the next publish.
        _publishedTo = table;
    }
}
