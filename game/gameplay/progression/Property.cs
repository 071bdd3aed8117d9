namespace Achievement;

/// <summary>
/// A live counter around its record: <see cref="Value"/> reads and writes the record's current value,
/// and every write tells the listeners, also when the value did not change.
/// </summary>
public sealed class Property
{
    public Property(PropertyModel data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
    }

    public PropertyModel Data { get; }

    public string ID => Data.ID;

    /// <summary>Raised after every write of the value, in the order the listeners were added.</summary>
    public event Action<Property>? OnValueChanged;

    public int Value
    {
        get => Data.currentValue;
        set
        {
            Data.currentValue = value;
            OnValueChanged?.Invoke(this);
        }
    }

    /// <summary>Back to the initial value (telling the listeners as any write does).</summary>
    public void Reset() => Value = Data.initValue;
}

/// <summary>
/// One condition watched live: it keeps the last value its property reported and tells its listeners
/// when the condition starts or stops holding. Achievements with the same property, expression and
/// target share one operator.
/// </summary>
public sealed class Operator
{
    public const string EXPRESSION_AT_LEAST = "=";
    public const string EXPRESSION_ABOVE = ">";
    public const string EXPRESSION_BELOW = "<";

    private readonly List<Action<Operator>> m_doneListeners = new();
    private readonly List<Action<Operator>> m_undoneListeners = new();

    internal Operator(OperatorModel data, Property property)
    {
        Data = data;
        Property = property;
        if (IsKnownExpression(data.expressionString))
        {
            property.OnValueChanged -= OnPropertyValueChanged;
            property.OnValueChanged += OnPropertyValueChanged;
        }
    }

    public OperatorModel Data { get; }
    public Property Property { get; }
    public string ID => Data.ID;

    /// <summary>The property value this operator saw last; 0 until the first change after it was made.</summary>
    public int currentValue { get; private set; }

    public bool IsCompleted { get; private set; }

    /// <summary>Listeners told when the condition starts to hold.</summary>
    public int DoneListenerCount => m_doneListeners.Count;

    /// <summary>The condition id: property + expression + target in decimal ("playSong>10").</summary>
    public static string MakeID(OperatorModel condition) =>
        condition.propertyID + condition.expressionString + condition.targetValue.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool IsKnownExpression(string? expression) =>
        expression == EXPRESSION_AT_LEAST || expression == EXPRESSION_ABOVE || expression == EXPRESSION_BELOW;

    /// <summary>Whether the condition holds for a value; false for an unknown expression.</summary>
    public static bool Holds(string? expression, int value, int target) => expression switch
    {
        EXPRESSION_AT_LEAST => value >= target,
        EXPRESSION_ABOVE => value > target,
        EXPRESSION_BELOW => value < target,
        _ => false,
    };

    /// <summary>Adds a listener for "done"; with <see cref="OperatorModel.isSoloUse"/> only the first one is kept.</summary>
    public void SetOperatorCompleteCallBack(Action<Operator>? listener) => AddListener(m_doneListeners, listener);

    /// <summary>Adds a listener for "no longer done"; with <see cref="OperatorModel.isSoloUse"/> only the first one is kept.</summary>
    public void SetOperatorUndoneCallback(Action<Operator>? listener) => AddListener(m_undoneListeners, listener);

    private void AddListener(List<Action<Operator>> list, Action<Operator>? listener)
    {
        if (listener == null) return;
        if (Data.isSoloUse && list.Count > 0) return;
        list.Add(listener);
    }

    /// <summary>
    /// Stops being done (telling the listeners) and resets the property, which evaluates this operator
    /// and every other one on the property again at once.
    /// </summary>
    public void Reset()
    {
        if (IsCompleted)
        {
            IsCompleted = false;
            Raise(m_undoneListeners);
        }
        Property.Reset();
    }

    private void OnPropertyValueChanged(Property property)
    {
        currentValue = property.Value;
        bool holds = Holds(Data.expressionString, currentValue, Data.targetValue);
        if (holds && !IsCompleted)
        {
            IsCompleted = true;
            Raise(m_doneListeners);
        }
        else if (!holds && IsCompleted)
        {
            IsCompleted = false;
            Raise(m_undoneListeners);
        }
    }

    private void Raise(List<Action<Operator>> listeners)
    {
        // A listener may add another one while being told; it is told from the next change on.
        var snapshot = listeners.ToArray();
        foreach (var l in snapshot) l(this);
    }
}
