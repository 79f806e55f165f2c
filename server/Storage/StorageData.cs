using Bastionfray.Server.Core;
using Google.Protobuf.WellKnownTypes;

namespace Bastionfray.Server.Storage;

/// <summary>What object data may hold: every value of some kind, every number finite (JSON has no NaN), and no deeper than JSON readers go.</summary>
internal static class StorageData
{
    public const int MaxDepth = 64;

    public static void Check(Struct data, string field)
    {
        var pending = new Stack<(Value Value, int Depth)>();
        foreach (var member in data.Fields.Values)
            pending.Push((member, 1));
        while (pending.Count > 0)
        {
            var (value, depth) = pending.Pop();
            if (depth > MaxDepth)
                throw Require.Invalid($"{field} nests deeper than {MaxDepth} levels");
            switch (value?.KindCase ?? Value.KindOneofCase.None)
            {
                case Value.KindOneofCase.None:
                    throw Require.Invalid($"{field} holds a value with no kind");
                case Value.KindOneofCase.NumberValue when !double.IsFinite(value!.NumberValue):
                    throw Require.Invalid($"{field} holds a number that is not finite");
                case Value.KindOneofCase.StructValue:
                    foreach (var member in value!.StructValue.Fields.Values)
                        pending.Push((member, depth + 1));
                    break;
                case Value.KindOneofCase.ListValue:
                    foreach (var item in value!.ListValue.Values)
                        pending.Push((item, depth + 1));
                    break;
            }
        }
    }
}
