using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Base of every table record class. A record class names its key column and reads its own columns in
/// <see cref="LoadByLine"/> with the column getters, which read the one shared row slot
/// <see cref="lineValue"/>: it is set while a row is loaded and cleared after it. Numbers are read in the
/// en-US form.
/// </summary>
public class RefBase
{
    protected static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>The row being loaded (column name → value text), or null between rows.</summary>
    public static Dictionary<string, string>? lineValue;

    /// <summary>The row number given to <see cref="LoadByLine"/>.</summary>
    public int line;

    static RefBase()
    {
        Singletons.Register(static () => lineValue = null);
    }

    /// <summary>The name of the key column.</summary>
    public virtual string GetFirstKeyName() => "refbase";

    public virtual void LoadByLine(Dictionary<string, string> row, int line)
    {
        lineValue = row;
        this.line = line;
    }

    public static void ClearData() => lineValue = null;

    private bool TryCell(string key, out string text)
    {
        if (lineValue != null && lineValue.TryGetValue(key, out var v))
        {
            text = v;
            return true;
        }
        ReportBad(key, "");
        text = "";
        return false;
    }

    private void ReportBad(string key, string text)
        => World.Current.Log.Error(string.Format("表\"{0}\"：第{1}行第{2}列数据填写错误: {3}", GetType().Name, line, key, text));

    /// <summary>The column as a decimal int; 0 when empty or not a number.</summary>
    public int GetInt(string key)
    {
        if (!TryCell(key, out var text) || text.Length == 0) return 0;
        return int.TryParse(text, NumberStyles.Integer, EnUs, out int v) ? v : 0;
    }

    /// <summary>The column as a decimal number with a point; 0 when empty or not a number.</summary>
    public float GetFloat(string key)
    {
        if (!TryCell(key, out var text) || text.Length == 0) return 0f;
        return float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, EnUs, out float v) ? v : 0f;
    }

    /// <summary>"True" or "False" in any letter case; false when empty; other text is reported and gives false.</summary>
    public bool GetBool(string key)
    {
        if (!TryCell(key, out var text) || text.Length == 0) return false;
        if (string.Equals(text, "True", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(text, "False", StringComparison.OrdinalIgnoreCase)) return false;
        ReportBad(key, text);
        return false;
    }

    public string GetString(string key)
    {
        TryCell(key, out var text);
        return text;
    }

    /// <summary>
    /// The member of <paramref name="type"/> named by the column, letters compared without regard to case;
    /// the enum's default when empty or when no member has that name (reported).
    /// </summary>
    public object GetEnum(string key, Type type)
    {
        object fallback = Activator.CreateInstance(type)!;
        if (!TryCell(key, out var text) || text.Length == 0) return fallback;
        if (TryEnumMember(type, text, out var value)) return value;
        World.Current.Log.Error(string.Format("字段名{0}:填写错误 {1}枚举不存在{2}这个值, 将返回一个默认值", key, type.Name, text));
        return fallback;
    }

    public TEnum GetEnum<TEnum>(string key) where TEnum : struct, Enum => (TEnum)GetEnum(key, typeof(TEnum));

    /// <summary>The member of an enum named <paramref name="text"/>, ignoring letter case (names only, not numbers).</summary>
    internal static bool TryEnumMember(Type type, string? text, out object value)
    {
        if (text != null)
        {
            foreach (var name in Enum.GetNames(type))
            {
                if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
                {
                    value = Enum.Parse(type, name);
                    return true;
                }
            }
        }
        value = Activator.CreateInstance(type)!;
        return false;
    }
}
