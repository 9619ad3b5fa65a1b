using System.Globalization;
using TimberYard.Engine;

namespace TimberYard.Game;

/// <summary>
/// Reads tab-separated text tables. Lines are split at line feeds (empty pieces between consecutive line
/// feeds are dropped before numbering, from 1); a line that is blank after trimming is skipped but keeps
/// its number. Line <c>fieldLine</c> names the columns; every line from <c>contentLine</c> on is a row,
/// stored under its first piece (as split, untrimmed) with each value trimmed, "" for missing columns,
/// extra pieces ignored, and only the first of several rows with the same first piece kept.
/// </summary>
public static class D2TableMgr
{
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>The parsed table of <paramref name="textAsset"/>; empty for null.</summary>
    public static OrderedDictionary<string, Dictionary<string, string>> LoadTable(TextAsset? textAsset, int fieldLine, int contentLine)
    {
        if (textAsset == null) return new OrderedDictionary<string, Dictionary<string, string>>();
        return LoadTableByText(textAsset.Name, textAsset.Text, fieldLine, contentLine);
    }

    public static OrderedDictionary<string, Dictionary<string, string>> LoadTableByText(string tableName, string? tableText, int fieldLine, int contentLine)
    {
        var log = World.Current.Log;
        var parsed = new OrderedDictionary<string, Dictionary<string, string>>();
        if (string.IsNullOrEmpty(tableText)) return parsed;

        string[] lines = tableText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string[]? fields = null;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string text = lines[i];
            if (string.IsNullOrWhiteSpace(text)) continue;
            if (lineNo == fieldLine)
            {
                fields = text.Split('\t');
                for (int f = 0; f < fields.Length; f++) fields[f] = fields[f].Trim();
                continue;
            }
            if (lineNo < contentLine) continue;
            if (fields == null)
            {
                log.Error(string.Format("ParseTable fieldCnt null(fieldLine: {0}), name: {1}", fieldLine, tableName));
                return parsed;
            }
            string[] pieces = text.Split('\t');
            if (pieces.Length <= 1 && fields.Length > 1)
            {
                log.Error(string.Format("这是一个空行,表:{0} , 行:{1}", tableName, lineNo));
                continue;
            }
            string key = pieces[0];
            if (parsed.ContainsKey(key))
            {
                log.Error(string.Format("ParseTable duplicate key, table: {0}, key: {1}, line: {2}; the row is skipped", tableName, key, lineNo));
                continue;
            }
            var row = new Dictionary<string, string>(fields.Length);
            for (int f = 0; f < fields.Length; f++)
                row.TryAdd(fields[f], f < pieces.Length ? pieces[f].Trim() : "");
            parsed.Add(key, row);
        }
        return parsed;
    }

    /// <summary>The table name of record class T: its class name without the first three letters, in lower case.</summary>
    public static string TableName<T>() => TableName(typeof(T));

    public static string TableName(Type t)
    {
        string n = t.Name;
        return (n.Length > 3 ? n[3..] : n).ToLowerInvariant();
    }

    /// <summary>
    /// Builds a record of T for every row of <paramref name="tableInfo"/> into <paramref name="table"/>,
    /// counting rows from 3. A row that fails is reported and skipped. Always true.
    /// </summary>
    public static bool LoadByTable<K, T>(Dictionary<K, T> table, OrderedDictionary<string, Dictionary<string, string>> tableInfo)
        where K : notnull where T : RefBase, new()
    {
        var log = World.Current.Log;
        string name = TableName<T>();
        int counter = 3;
        foreach (var kv in tableInfo)
        {
            try
            {
                LoadGenericLineBySelf(table, kv.Value, counter);
            }
            catch (Exception e)
            {
                log.Error(e.Message);
                log.Error(string.Format("{0}表第{1}行解析错误 字段填写错误或是枚举不存在或是存在空行", name, counter));
            }
            counter += 1;
        }
        log.Info(string.Format("LoadTable:<{0}> end !!! cnt:{1}", name, table.Count));
        return true;
    }

    /// <summary>
    /// Builds one record from <paramref name="row"/> and stores it under the value of its key column
    /// (int keys: decimal, 0 when not a number; string keys: the text; enum keys: the member named by
    /// the text, ignoring case). A later row with the same key replaces the earlier record.
    /// </summary>
    public static void LoadGenericLineBySelf<K, T>(Dictionary<K, T> table, Dictionary<string, string> row, int line)
        where K : notnull where T : RefBase, new()
    {
        var record = new T();
        string keyName = record.GetFirstKeyName();
        row.TryGetValue(keyName, out string? keyText);
        K key = KeyOf<K>(keyText, keyName);
        try
        {
            record.LoadByLine(row, line);
        }
        finally
        {
            RefBase.ClearData();
        }
        table[key] = record;
    }

    private static K KeyOf<K>(string? keyText, string keyName) where K : notnull
    {
        var kt = typeof(K);
        if (kt == typeof(int))
        {
            int.TryParse(keyText, NumberStyles.Integer, EnUs, out int v);
            return (K)(object)v;
        }
        if (kt == typeof(string))
        {
            if (keyText == null) throw new ArgumentException("the row has no key column " + keyName);
            return (K)(object)keyText;
        }
        if (kt.IsEnum)
        {
            if (RefBase.TryEnumMember(kt, keyText, out var value)) return (K)value;
            throw new ArgumentException("the key " + (keyText ?? "(none)") + " of column " + keyName + " is no member of " + kt.Name);
        }
        return default!;
    }
}
