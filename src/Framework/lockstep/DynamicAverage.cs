namespace cs;

/// <summary>A smoothed whole number that follows a rise at once and decays by a thirtieth of the gap per value.</summary>
public class DynamicAverage
{
    private int m_nCurrent;
    private int m_nAverage;

    public DynamicAverage(int a_nInitValue)
    {
        m_nCurrent = a_nInitValue;
        m_nAverage = a_nInitValue;
    }

    public int currentValue => m_nCurrent;

    public int averageValue => m_nAverage;

    public void Add(int newValue)
    {
        if (newValue < 0)
        {
            newValue = 0;
        }

        m_nCurrent = newValue;
        m_nAverage = m_nAverage < newValue ? newValue : (int)((newValue + 29L * m_nAverage) / 30);
    }
}
