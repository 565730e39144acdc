-- The engine beside the board (estimate, hints, the score graph): not set up yet.
Analysis = Analysis or {}

return Analysis
