namespace TenvoraZuvo.Platform.Ui;

/// <summary>What a <see cref="RecyclingList"/> asks of its owner: the number of cells, their fixed height and each cell's view.</summary>
public interface IRecyclingListSource
{
    int GetNumberOfCells(RecyclingList list);

    float GetCellSize(RecyclingList list);

    /// <summary>The view of one data index, taken from <see cref="RecyclingList.Dequeue"/> and filled for that index.</summary>
    RectTransform GetCellView(RecyclingList list, int dataIndex);
}
